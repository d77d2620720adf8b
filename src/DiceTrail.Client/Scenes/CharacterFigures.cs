/*
 * Derives 21 distinct board figures from nothing but their number and wraps each one in an
 * ActorTemplate. CreateTemplates asks LookOf for a character's shape, colours and proportions,
 * prepares the materials, and stores a factory that calls Build. Build assembles the piece from
 * the ground up (base, body, collar, head, eyes), each part placed from the height of the one
 * below, and BuildHat finishes it. The arithmetic holds no randomness, so a number gives the same
 * look on every run.
 */
using System.Numerics;
using DiceTrail.Client.Board;
using DiceTrail.Engine.Physics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using static DiceTrail.Client.Scenes.SceneShapes;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// The piece templates of the 21 playable characters: simple figures built from primitives that
/// differ in body shape, colour, proportions and headwear, each standing on a base that shows
/// its team's colour. Character c is element c - 1.
/// </summary>
public static class CharacterFigures
{
    /// <summary>
    /// Three bodies times seven hats, so each pairing occurs exactly once. With a higher count c /
    /// 3 would reach 7, which names no Hat and would be drawn as the wizard hat by the default
    /// case.
    /// </summary>
    public const int CharacterCount = 21;

    /// <summary>Size of the figure within the piece, so that a piece at its solo scale nearly fills a tile.</summary>
    public const float FigureScale = 1.25f;

    /// <summary>The three body shapes, cycled through by character.</summary>
    public enum Body
    {
        /// <summary>
        /// Order matters: LookOf casts c % 3 to this enum, so moving an entry reshapes existing
        /// characters.
        /// </summary>
        Robe,
        Round,
        Block,
    }

    /// <summary>The seven kinds of headwear, one for each run of three characters.</summary>
    public enum Hat
    {
        /// <summary>
        /// Order matters here too, since c / 3 is cast: characters 1-3 get 0, characters 19-21 get
        /// 6.
        /// </summary>
        TopHat,
        Cap,
        Crown,
        BearEars,
        Antenna,
        Horns,
        Wizard,
    }

    /// <summary>What makes a character look like itself.</summary>
    public readonly record struct Look(int Character, Body Body, Hat Hat, Color BodyColor, Color HatColor, float Height, float Width);

    /// <summary>The look of character <paramref name="character"/> (1-21).</summary>
    public static Look LookOf(int character)
    {
        // The check also keeps both enum casts below on defined values and CreateTemplates' index
        // c - 1 inside its array.
        if (character is < 1 or > CharacterCount) throw new ArgumentOutOfRangeException(nameof(character), character, "Characters are 1-21.");
        int c = character - 1;
        // Hues spread by the golden angle, so neighbours never look alike.
        float hue = c * 0.381966f % 1f;
        // Character 4 has c = 3, so its hue is 1.1459 % 1 = 0.1459 and its saturation 0.55, as c %
        // 3 is 0.
        var body = HsvColor(hue, 0.55f + 0.1f * (c % 3), 0.88f);
        // Half a turn round the colour wheel gives the hat the body's opposite hue; the modulo
        // keeps it below 1.
        var hat = HsvColor((hue + 0.5f) % 1f, 0.7f, 0.55f + 0.15f * (c % 2));
        // The factor 5 shuffles the six steps from 0.86 to 1.21: c = 0, 1, 2 gives steps 0, 5, 4,
        // so neighbours differ clearly in height.
        float height = 0.86f + 0.07f * (c * 5 % 6);
        // c * 2 % 4 is only 0 or 2, so widths alternate between 0.88 and 1.04.
        float width = 0.88f + 0.08f * (c * 2 % 4);
        return new Look(character, (Body)(c % 3), (Hat)(c / 3), body, hat, height, width);
    }

    /// <summary>Templates for every character, element c - 1 for character c.</summary>
    public static ActorTemplate[] CreateTemplates()
    {
        var templates = new ActorTemplate[CharacterCount];
        var skin = Paint("char/skin", new Color(250, 222, 196));
        var eye = Paint("char/eye", new Color(30, 30, 40));
        var teamBase = Paint("char/base", new Color(200, 200, 200));
        for (int character = 1; character <= CharacterCount; character++)
        {
            // Declared inside the loop so that each factory captures its own look and materials. A
            // lambda reading the loop variable itself would see 22 once the loop has ended.
            var look = LookOf(character);
            var bodyMaterial = Paint($"char/{character}/body", look.BodyColor);
            var hatMaterial = Paint($"char/{character}/hat", look.HatColor);
            templates[character - 1] = new ActorTemplate($"Character{character:00}",
                () => Build(look, bodyMaterial, hatMaterial, skin, eye, teamBase));
        }
        return templates;
    }

    private static GameObject Build(Look look, Material body, Material hat, Material skin, Material eye, Material teamBase)
    {
        var root = new GameObject($"Character{look.Character:00}") { LayerName = "Actor" };
        root.Transform.LocalScale = new Vector3(Actor.SoloScale);
        root.AddComponent<Actor>();
        var collider = root.AddComponent<BoxCollider>();
        // The collider sits on the root, above the figure's own scale, so FigureScale has to be
        // multiplied in here to keep the box around the visible shapes.
        collider.Center = new Vector3(0, 0.22f * FigureScale, 0);
        collider.Size = new Vector3(0.34f, 0.46f, 0.34f) * FigureScale;
        collider.Enabled = false;

        // The shapes hang under a separate child, so the figure's scale multiplies with the root's
        // SoloScale and either can change without the other.
        var figure = Empty(root, Actor.FigureName, Vector3.Zero);
        figure.Transform.LocalScale = new Vector3(FigureScale);
        Shape(figure, "TeamBase", MeshShape.Cylinder, teamBase, new Vector3(0, 0.03f, 0), new Vector3(0.38f, 0.06f, 0.38f));

        float h = look.Height;
        float w = look.Width;
        float bodyHeight = 0.2f * h;
        // The body starts at 0.05, just inside the base whose top is at 0.06, so no gap shows.
        // With height 0.86 the body is 0.172 tall and ends at 0.222.
        float bodyTop = 0.05f + bodyHeight;
        switch (look.Body)
        {
            case Body.Robe:
                Shape(figure, "Body", MeshShape.Cylinder, body, new Vector3(0, 0.05f + bodyHeight / 2, 0), new Vector3(0.22f * w, bodyHeight, 0.22f * w));
                Shape(figure, "Hem", MeshShape.Cylinder, body, new Vector3(0, 0.07f, 0), new Vector3(0.27f * w, 0.04f, 0.27f * w));
                break;
            case Body.Round:
                Shape(figure, "Body", MeshShape.Sphere, body, new Vector3(0, 0.05f + bodyHeight / 2, 0), new Vector3(0.27f * w, bodyHeight * 1.15f, 0.25f * w));
                break;
            default:
                Shape(figure, "Body", MeshShape.Box, body, new Vector3(0, 0.05f + bodyHeight / 2, 0), new Vector3(0.22f * w, bodyHeight, 0.17f * w));
                // The belt is 0.01 wider and deeper than the body before the width factor, which
                // keeps its faces from coinciding with the body's.
                Shape(figure, "Belt", MeshShape.Box, hat, new Vector3(0, 0.05f + bodyHeight * 0.4f, 0), new Vector3(0.23f * w, 0.03f, 0.18f * w));
                break;
        }

        Shape(figure, "TeamCollar", MeshShape.Cylinder, teamBase, new Vector3(0, bodyTop - 0.01f, 0), new Vector3(0.2f * w, 0.035f, 0.2f * w));

        // This uses the character number, not c, but still follows the body shape: Robe heads are
        // 0.19, Round 0.21 and Block 0.17.
        float headSize = 0.17f + 0.02f * (look.Character % 3);
        // Less than the radius of half a head, so the head sinks slightly into the body instead of
        // balancing on it.
        float headY = bodyTop + headSize * 0.45f;
        Shape(figure, "Head", MeshShape.Sphere, skin, new Vector3(0, headY, 0), new Vector3(headSize));
        // Pieces face -Z; the eyes sit on that side of the head.
        float eyeX = headSize * 0.22f;
        Shape(figure, "EyeL", MeshShape.Sphere, eye, new Vector3(-eyeX, headY + 0.01f, -headSize * 0.45f), new Vector3(0.035f));
        Shape(figure, "EyeR", MeshShape.Sphere, eye, new Vector3(eyeX, headY + 0.01f, -headSize * 0.45f), new Vector3(0.035f));
        BuildHat(figure, look.Hat, hat, headY + headSize * 0.42f, headSize);
        return root;
    }

    /// <summary>
    /// Here top is the height where the hat sits, a little below the crown of the head so that it
    /// overlaps, and head is the head's diameter, from which hat widths are scaled.
    /// </summary>
    private static void BuildHat(GameObject figure, Hat kind, Material hat, float top, float head)
    {
        switch (kind)
        {
            case Hat.TopHat:
                Shape(figure, "Brim", MeshShape.Cylinder, hat, new Vector3(0, top, 0), new Vector3(head * 1.3f, 0.015f, head * 1.3f));
                Shape(figure, "Crown", MeshShape.Cylinder, hat, new Vector3(0, top + 0.06f, 0), new Vector3(head * 0.75f, 0.12f, head * 0.75f));
                break;
            case Hat.Cap:
                Shape(figure, "Cap", MeshShape.Sphere, hat, new Vector3(0, top - 0.02f, 0), new Vector3(head * 1.05f, head * 0.6f, head * 1.05f));
                Shape(figure, "Visor", MeshShape.Box, hat, new Vector3(0, top - 0.03f, -head * 0.55f), new Vector3(head * 0.8f, 0.012f, head * 0.5f));
                break;
            case Hat.Crown:
                Shape(figure, "Band", MeshShape.Cylinder, hat, new Vector3(0, top, 0), new Vector3(head * 0.85f, 0.04f, head * 0.85f));
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5;
                    var spike = Shape(figure, "Point" + i, MeshShape.Box, hat, new Vector3(MathF.Cos(a) * head * 0.36f, top + 0.04f, MathF.Sin(a) * head * 0.36f), new Vector3(0.03f, 0.06f, 0.03f));
                    // Turning by -a points each spike's local X axis outward, matching its place
                    // on the circle; the five stand 72 degrees apart.
                    spike.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
                }
                break;
            case Hat.BearEars:
                Shape(figure, "EarL", MeshShape.Sphere, hat, new Vector3(-head * 0.38f, top - 0.01f, 0), new Vector3(head * 0.42f));
                Shape(figure, "EarR", MeshShape.Sphere, hat, new Vector3(head * 0.38f, top - 0.01f, 0), new Vector3(head * 0.42f));
                break;
            case Hat.Antenna:
                Shape(figure, "Stalk", MeshShape.Cylinder, hat, new Vector3(0, top + 0.05f, 0), new Vector3(0.015f, 0.12f, 0.015f));
                Shape(figure, "Bulb", MeshShape.Sphere, Paint("char/bulb", new Color(255, 236, 120), 0.8f), new Vector3(0, top + 0.12f, 0), new Vector3(0.06f));
                break;
            case Hat.Horns:
                for (int side = -1; side <= 1; side += 2)
                {
                    var horn = Shape(figure, side < 0 ? "HornL" : "HornR", MeshShape.Box, hat, new Vector3(side * head * 0.3f, top + 0.03f, 0), new Vector3(0.03f, 0.1f, 0.03f));
                    // The sign makes both horns lean outward by about 26 degrees: a negative turn
                    // about Z tips the right one towards +X.
                    horn.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 0.45f);
                }
                break;
            default:
                // A pointed hat from shrinking rings.
                for (int i = 0; i < 5; i++)
                {
                    // Ring widths fall from 1.2 to 0.32 heads. Each ring rises by exactly its
                    // thickness, 0.035, so the stack has no gaps.
                    float s = head * (1.2f - i * 0.22f);
                    Shape(figure, "Cone" + i, MeshShape.Cylinder, hat, new Vector3(0, top + i * 0.035f, 0), new Vector3(s, 0.035f, s));
                }
                break;
        }
    }

    /// <summary>
    /// Converts hue, saturation and value without splitting the hue into six cases. Each channel
    /// runs the same curve with its own offset, dropping from v to v - v * s and back. For h = 0,
    /// red has k = 5 and stays at v, while green (k = 3) and blue (k = 1) drop fully, giving a red.
    /// The hue must not be negative, because % keeps the sign.
    /// </summary>
    private static Color HsvColor(float h, float s, float v)
    {
        float r = Channel(5), g = Channel(3), b = Channel(1);
        return Color.FromFloats(r, g, b);

        float Channel(float n)
        {
            float k = (n + h * 6f) % 6f;
            return v - v * s * Math.Clamp(Math.Min(k, 4f - k), 0f, 1f);
        }
    }
}
