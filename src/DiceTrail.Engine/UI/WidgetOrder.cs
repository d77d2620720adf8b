/*
 * Flattens a scene's object tree into a list of widgets, back to front. Collect walks the roots
 * depth first through CollectSubtree, which tags each widget with its visit number, then sorts.
 * The caller's list is overwritten.
 */
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.UI;

/// <summary>Collects visible widgets in drawing order: by depth, and in scene order within one depth.</summary>
internal static class WidgetOrder
{
    /// <summary>
    /// List.Sort is unstable, so the visit number is what keeps equal depths in scene order.
    /// </summary>
    private static readonly Comparison<(Widget Widget, int Order)> ByDepthThenOrder = (a, b) =>
    {
        int byDepth = a.Widget.Depth.CompareTo(b.Widget.Depth);
        return byDepth != 0 ? byDepth : a.Order.CompareTo(b.Order);
    };

    [ThreadStatic] private static List<(Widget Widget, int Order)>? _scratch;

    public static void Collect(Scene scene, List<Widget> into)
    {
        var scratch = _scratch ??= new List<(Widget, int)>();
        scratch.Clear();
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) CollectSubtree(roots[i], true, scratch);
        scratch.Sort(ByDepthThenOrder);
        into.Clear();
        for (int i = 0; i < scratch.Count; i++) into.Add(scratch[i].Widget);
        // Otherwise the per-thread list would keep these widgets alive between calls.
        scratch.Clear();
    }

    private static void CollectSubtree(GameObject gameObject, bool parentsVisible, List<(Widget, int)> into)
    {
        if (!gameObject.ActiveInHierarchy) return;
        bool visible = parentsVisible;
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget widget) continue;
            // Even a disabled widget, when hidden, cuts off the children; a disabled but visible
            // one drops only itself.
            if (!widget.Visible) visible = false;
            if (visible && widget.IsActiveAndEnabled) into.Add((widget, into.Count));
        }
        if (!visible) return;
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++) CollectSubtree(children[i], visible, into);
    }
}
