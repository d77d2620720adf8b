using System.Numerics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.UI;

/// <summary>
/// Base of the 2D widgets drawn over the 3D scene in 1280 x 720 screen space. A widget's rect is
/// placed relative to the nearest widget above it in the hierarchy (or the screen): the point at
/// <see cref="Anchor"/> of the parent rect, moved by <see cref="Position"/>, is where the widget's
/// <see cref="Pivot"/> sits. Higher <see cref="Depth"/> draws later (on top); equal depths draw in
/// scene order.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>Offset in pixels (y down) from the anchor point of the parent rect.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 40);

    /// <summary>The point of this widget's rect that sits at the anchored position (0..1; 0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the parent rect the widget is placed from (0..1; 0.5, 0.5 is the centre).</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Draw order: higher is drawn later, on top.</summary>
    public int Depth { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The widget's own visibility; hiding it hides the widgets below it too.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>True when pointer presses on this widget stop at it (a popup's backdrop, a panel).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Whether the pointer router treats the widget as a target (buttons and text inputs do).</summary>
    public virtual bool IsPointerTarget => BlocksPointer;

    /// <summary>The nearest widget on an object above this one, or null when placed on the screen.</summary>
    public Widget? ParentWidget
    {
        get
        {
            for (var p = GameObject.Parent; p is not null; p = p.Parent)
            {
                var widget = p.GetComponent<Widget>();
                if (widget is not null) return widget;
            }
            return null;
        }
    }

    /// <summary>Active, enabled, visible, and every widget above it visible.</summary>
    public bool IsVisibleInHierarchy
    {
        get
        {
            if (!IsActiveAndEnabled || !Visible) return false;
            for (var p = GameObject.Parent; p is not null; p = p.Parent)
            {
                var components = p.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is Widget { Visible: false }) return false;
                }
            }
            return true;
        }
    }

    /// <summary>The widget's rect on the screen.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var parent = ParentWidget?.ScreenRect ?? UiScreen.Rect;
            var anchored = parent.Position + parent.Size * Anchor + Position;
            var topLeft = anchored - Size * Pivot;
            return new UiRect(topLeft.X, topLeft.Y, Size.X, Size.Y);
        }
    }
}
