namespace DiceTrail.Engine.Scenes;

/// <summary>
/// The named layers of the game's scene objects. A layer is an index 0..31; a mask has bit
/// <c>1 &lt;&lt; index</c> set for every layer it includes. The table is fixed so that every scene
/// and every ray cast agrees on what "Board" means.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Board = 8;
    public const int Actor = 9;
    public const int Dice = 10;
    public const int Character = 11;
    public const int Effect = 12;

    /// <summary>Every layer.</summary>
    public const int AllMask = ~0;

    private static readonly string?[] Names = BuildNames();

    /// <summary>Index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>Name of the layer, or an empty string for an unnamed index.</summary>
    public static string LayerToName(int layer) =>
        layer >= 0 && layer < Names.Length ? Names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; an unknown name is a fault in the caller and throws.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"No layer is named '{name}'.", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask holding only that layer.</summary>
    public static int MaskOf(int layer) => 1 << layer;

    private static string?[] BuildNames()
    {
        var names = new string?[32];
        names[Default] = "Default";
        names[1] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[4] = "Water";
        names[UI] = "UI";
        names[Board] = "Board";
        names[Actor] = "Actor";
        names[Dice] = "Dice";
        names[Character] = "Character";
        names[Effect] = "Effect";
        return names;
    }
}
