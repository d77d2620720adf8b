using System.Numerics;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// A row of tiles that light up one after another while the lobby connects: the lit tile is
/// opaque and lifted, the others are faint.
/// </summary>
public sealed class LoadingTiles : Component
{
    private const float Lift = 8f;
    private Vector2[] _rest = [];

    /// <summary>The tiles in order (set in the scene).</summary>
    public List<Sprite> m_Tiles = new();

    /// <summary>Tiles lit per second.</summary>
    public float Rate { get; set; } = 4f;

    /// <summary>The tile lit at a moment.</summary>
    public static int LitIndex(double seconds, int count, float rate) =>
        count <= 0 ? -1 : (int)(Math.Max(0, seconds) * rate) % count;

    protected override void OnStart() => _rest = m_Tiles.Select(t => t.Position).ToArray();

    protected override void OnUpdate()
    {
        int lit = LitIndex(Time.Time, m_Tiles.Count, Rate);
        for (int i = 0; i < m_Tiles.Count; i++)
        {
            var tile = m_Tiles[i];
            tile.Color = tile.Color.WithAlpha(i == lit ? (byte)255 : (byte)70);
            tile.Position = _rest[i] - new Vector2(0, i == lit ? Lift : 0);
        }
    }
}
