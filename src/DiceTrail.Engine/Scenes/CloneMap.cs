namespace DiceTrail.Engine.Scenes;

/// <summary>
/// Pairs the objects and components of a template with their copies while a subtree is cloned,
/// so a copied component can point at the copy of what its original pointed at.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object or component of the cloned subtree; anything else (or null) is returned as it is.</summary>
    public T? Map<T>(T? original) where T : class =>
        original is not null && _copies.TryGetValue(original, out var copy) ? (T)copy : original;

    internal void Add(object original, object copy) => _copies.Add(original, copy);
}
