using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.Tests.Hosting;

/// <summary>An empty component: a handle for starting routines and reading the host in tests.</summary>
public sealed class Probe : Component
{
}
