/*
 * Paints a face onto a portrait sprite from child sprites and keeps its colours in step with the
 * portrait's sprite name. Build creates the parts, stores those that change with the look and
 * applies the first look at once. After that OnUpdate calls Apply, which does nothing until the
 * name differs from the one last shown, so other code changes the face just by setting the
 * portrait's sprite name.
 */
using System.Numerics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// Draws a portrait sprite's face from widgets, by the sprite's name: "man01", "girl01", "man02"
/// and "girl02" differ in background, hair colour and hair length; any other name looks like "man01".
/// It follows the name whenever the code sets another one.
/// </summary>
public sealed class PortraitFace : Component
{
    /// <summary>How one portrait looks.</summary>
    public readonly record struct Look(Color Background, Color Hair, bool LongHair);

    private static readonly Color Skin = new(250, 222, 196);
    private static readonly Color Eye = new(40, 36, 56);

    public Sprite? m_Portrait;
    public Sprite? m_LongHair;
    public Sprite? m_Crown;
    public Sprite? m_Fringe;

    /// <summary>
    /// The name last painted; null until the first Apply, so the first name counts as a change.
    /// </summary>
    private string? _shown;

    /// <summary>The look of a portrait sprite name.</summary>
    public static Look LookOf(string spriteName) => spriteName switch
    {
        "girl01" => new Look(new Color(236, 96, 140), new Color(120, 70, 40), true),
        "man02" => new Look(new Color(64, 132, 236), new Color(40, 40, 52), false),
        "girl02" => new Look(new Color(72, 192, 118), new Color(232, 178, 72), true),
        _ => new Look(new Color(255, 138, 48), new Color(70, 46, 30), false),
    };

    /// <summary>Adds the face's widgets and this component to a portrait sprite.</summary>
    public static PortraitFace Build(Scene scene, Sprite portrait, int depth)
    {
        var face = portrait.GameObject.AddComponent<PortraitFace>();
        face.m_Portrait = portrait;
        // White is only a starting colour for the three hair parts; the Apply call at the end of
        // Build tints them.
        face.m_LongHair = Part(scene, portrait, "LongHair", new Vector2(0, 0.04f), new Vector2(0.66f, 0.62f), 0.2f, Color.White, depth);
        face.m_Crown = Part(scene, portrait, "Crown", new Vector2(0, -0.1f), new Vector2(0.56f, 0.4f), 0.2f, Color.White, depth);
        Part(scene, portrait, "Face", new Vector2(0, 0.04f), new Vector2(0.48f, 0.5f), 0.24f, Skin, depth);
        face.m_Fringe = Part(scene, portrait, "Fringe", new Vector2(0, -0.16f), new Vector2(0.5f, 0.16f), 0.08f, Color.White, depth);
        Part(scene, portrait, "EyeL", new Vector2(-0.1f, 0.05f), new Vector2(0.07f, 0.07f), 0.035f, Eye, depth);
        Part(scene, portrait, "EyeR", new Vector2(0.1f, 0.05f), new Vector2(0.07f, 0.07f), 0.035f, Eye, depth);
        Part(scene, portrait, "Mouth", new Vector2(0, 0.17f), new Vector2(0.12f, 0.035f), 0.017f, new Color(214, 96, 96), depth);
        face.Apply();
        return face;

        static Sprite Part(Scene scene, Sprite portrait, string name, Vector2 at, Vector2 size, float radius, Color color, int depth)
        {
            // Offsets, sizes and radii are fractions of the portrait's width, on both axes: at
            // width 100 the long hair is 66 by 62 with radius 20. The width is read once, so
            // resizing the portrait later does not rescale the face.
            float s = portrait.Size.X;
            var part = scene.CreateObject(name, portrait.GameObject).AddComponent<Sprite>();
            part.Position = at * s;
            part.Size = size * s;
            part.CornerRadius = radius * s;
            part.Color = color;
            part.Depth = depth;
            return part;
        }
    }

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        // A background colour set elsewhere lasts until the name changes, as nothing is repainted
        // before then.
        if (m_Portrait is null || m_Portrait.SpriteName == _shown) return;
        _shown = m_Portrait.SpriteName;
        var look = LookOf(_shown);
        m_Portrait.Color = look.Background;
        if (m_LongHair is not null)
        {
            m_LongHair.Color = look.Hair;
            // The part is hidden rather than removed, so a later name can bring long hair back.
            m_LongHair.Visible = look.LongHair;
        }
        if (m_Crown is not null) m_Crown.Color = look.Hair;
        if (m_Fringe is not null) m_Fringe.Color = look.Hair;
    }
}
