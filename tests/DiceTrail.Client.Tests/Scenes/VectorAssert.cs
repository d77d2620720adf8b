using System.Numerics;

namespace DiceTrail.Client.Tests.Scenes;

/// <summary>Compares positions that pass through parent transforms, where the last float bit may differ.</summary>
internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, actual {actual}");
}
