using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Board;

/// <summary>
/// The scene's own materials, registered as resources under their names when the scene is
/// loaded, before any cell starts and loads them by name.
/// </summary>
public sealed class BoardMaterials : Component
{
    public List<Material> m_lstMaterials = new();

    protected override void OnCreated()
    {
        foreach (var material in m_lstMaterials) Services.Resources.Register(material.Name, material);
    }
}
