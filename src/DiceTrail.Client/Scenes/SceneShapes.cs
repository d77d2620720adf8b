using System.Numerics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Scenes;

/// <summary>Small helpers that scene builders use to lay out shapes and widgets.</summary>
internal static class SceneShapes
{
    /// <summary>A child object drawn as a shape, placed and sized in its parent's space.</summary>
    public static GameObject Shape(GameObject parent, string name, MeshShape shape, Material material, Vector3 position, Vector3 size)
    {
        var gameObject = new GameObject(name);
        gameObject.SetParent(parent);
        gameObject.Transform.LocalPosition = position;
        gameObject.Transform.LocalScale = size;
        var renderer = gameObject.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = material;
        return gameObject;
    }

    /// <summary>An empty child object at a position.</summary>
    public static GameObject Empty(GameObject parent, string name, Vector3 position)
    {
        var gameObject = new GameObject(name);
        gameObject.SetParent(parent);
        gameObject.Transform.LocalPosition = position;
        return gameObject;
    }

    /// <summary>A widget on a new child object (or a root object when <paramref name="parent"/> is null).</summary>
    public static T Widget<T>(Scene scene, GameObject? parent, string name, Vector2 position, Vector2 size, Color color)
        where T : Widget, new()
    {
        var gameObject = scene.CreateObject(name, parent);
        var widget = gameObject.AddComponent<T>();
        widget.Position = position;
        widget.Size = size;
        widget.Color = color;
        return widget;
    }

    /// <summary>A label on a new child object.</summary>
    public static Label Text(Scene scene, GameObject parent, string name, string text, Vector2 position, Vector2 size,
        int fontSize, Color color, bool bold = false, TextAlignment alignment = TextAlignment.Center)
    {
        var label = Widget<Label>(scene, parent, name, position, size, color);
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A flat material.</summary>
    public static Material Paint(string name, Color color, float emission = 0f) => new(name, color) { Emission = emission };
}
