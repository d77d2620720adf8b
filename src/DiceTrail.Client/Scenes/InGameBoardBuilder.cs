using System.Numerics;
using DiceTrail.Client.Board;
using DiceTrail.Engine.Physics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol.Board;
using static DiceTrail.Client.Scenes.SceneShapes;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// Builds the 3D part of the match scene that the pieces walk on: the table, the board "board"
/// with one tile per cell of the shared board graph, the route strips between cells, the
/// placement guide "PositionPtGuide", and the three team sets with their home tiles.
/// </summary>
internal static class InGameBoardBuilder
{
    /// <summary>Height of the tiles' top surface above the table cloth; pieces stand there.</summary>
    public const float TileTop = 0.2f;

    public const float TileHeight = 0.18f;

    /// <summary>Distance of the home rows from the board's centre.</summary>
    public const float HomeDistance = 4.45f;

    /// <summary>Spacing of a team's home tiles.</summary>
    public const float HomeSpacing = 0.9f;

    private static readonly Color Ivory = new(242, 234, 214);

    public static Material NormalMaterial() => Paint(BoardUnit.NormalMaterialName, Ivory);

    /// <summary>The four tile materials every cell loads by name, in the team colours.</summary>
    public static List<Material> TileMaterials() =>
    [
        Paint(BoardUnit.RedMaterialName, new Color(226, 70, 74)),
        Paint(BoardUnit.GreenMaterialName, new Color(62, 180, 96)),
        Paint(BoardUnit.BlueMaterialName, new Color(60, 120, 232)),
        NormalMaterial(),
    ];

    public static void BuildTable(Scene scene)
    {
        var table = scene.CreateObject("Table");
        Shape(table, "Top", MeshShape.Box, Paint("table/wood", new Color(86, 58, 44)), new Vector3(0, -0.5f, 0.6f), new Vector3(17f, 0.6f, 13f));
        Shape(table, "Frame", MeshShape.Box, Paint("table/frame", new Color(166, 112, 66)), new Vector3(0, -0.12f, 0), new Vector3(10.6f, 0.28f, 10.6f));
        Shape(table, "Cloth", MeshShape.Box, Paint("table/cloth", new Color(40, 104, 96)), new Vector3(0, 0.025f, 0), new Vector3(9.9f, 0.03f, 9.9f));
    }

    /// <summary>The board object with every cell of the graph; returns the board's manager.</summary>
    public static BoardManager BuildBoard(Scene scene, List<Material> tileMaterials)
    {
        var board = scene.CreateObject(BoardManager.ObjectName);
        var manager = board.AddComponent<BoardManager>();
        board.AddComponent<BoardMaterials>().m_lstMaterials.AddRange(tileMaterials);
        var normal = tileMaterials.First(m => m.Name == BoardUnit.NormalMaterialName);

        var routes = Empty(board, "Routes", Vector3.Zero);
        var decor = Empty(board, "Decor", Vector3.Zero);
        BuildRouteStrips(routes);

        var start = Paint("map/material/start", new Color(246, 196, 70));
        var junction = Paint("map/material/junction", new Color(36, 56, 96));
        var markerGlow = Paint("fx/material/marker", new Color(255, 150, 20, 110), 0.8f);
        var markerBeacon = Paint("fx/material/beacon", new Color(255, 160, 24), 1f);

        var cells = new Dictionary<int, BoardUnit>();
        foreach (var cell in BoardGraph.Cells)
        {
            bool isJunction = cell.HasBranch;
            bool isGoal = cell.Index == BoardIndex.Goal;
            float size = cell.Index == BoardIndex.Start ? 0.98f : isGoal ? 1.1f : isJunction ? 0.94f : 0.86f;
            var material = cell.Index == BoardIndex.Start ? start : normal;
            var unit = BuildCell(board, "Tile_" + cell.Index, cell.Position3D, size, material, markerGlow, markerBeacon, isGoal ? 0.3f : 0.12f);
            unit.m_Index = cell.Index;
            unit.m_Index2 = cell.Index2;
            unit.m_isCenter = cell.IsCenter;
            cells.Add(cell.Index, unit);
            if (isGoal)
            {
                Shape(decor, "Rim_" + cell.Index, MeshShape.Box, start, cell.Position3D + new Vector3(0, 0.04f, 0), new Vector3(size + 0.16f, 0.06f, size + 0.16f));
            }
            else if (isJunction || cell.Index == BoardIndex.Start)
            {
                // A dark rim under the tile marks where routes meet.
                Shape(decor, "Rim_" + cell.Index, MeshShape.Box, junction, cell.Position3D + new Vector3(0, 0.04f, 0), new Vector3(size + 0.14f, 0.06f, size + 0.14f));
            }
            if (isGoal) BuildGoalFlag(decor, cell.Position3D);
        }

        BuildDirectionMarks(decor);

        // Links name the cell objects; every link of the graph points at a registered primary index.
        foreach (var cell in BoardGraph.Cells)
        {
            var unit = cells[cell.Index];
            var next = new List<GameObject>();
            if (cell.Next0 != BoardIndex.None) next.Add(cells[cell.Next0].GameObject);
            if (cell.Next1 != BoardIndex.None) next.Add(cells[cell.Next1].GameObject);
            unit.m_NextUnit = next.ToArray();
            unit.m_PrevUnit = BoardGraph.Cells.Where(c => c.Next0 == cell.Index || c.Next1 == cell.Index)
                .Select(c => cells[c.Index].GameObject).ToArray();
        }
        return manager;
    }

    /// <summary>
    /// One tile: the visible block (origin on its top surface) on the "Board" layer with a touch
    /// collider, and its "BoardUnit" child with eight stand points and the destination marker.
    /// </summary>
    public static BoardUnit BuildCell(GameObject parent, string name, Vector3 position, float size, Material material,
        Material markerGlow, Material markerBeacon, float standRadius = 0.12f)
    {
        var tile = new GameObject(name) { LayerName = "Board" };
        tile.SetParent(parent);
        tile.Transform.LocalPosition = position + new Vector3(0, TileTop, 0);
        tile.Transform.LocalScale = new Vector3(size, TileHeight, size);
        var renderer = tile.AddComponent<MeshRenderer>();
        renderer.Shape = MeshShape.Box;
        renderer.Material = material;
        renderer.Offset = new Vector3(0, -0.5f, 0);
        var collider = tile.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0, -0.5f, 0);

        // The cell's space is in world units: undo the tile's scale.
        var cellObject = Empty(tile, "BoardUnit", Vector3.Zero);
        cellObject.Transform.LocalScale = new Vector3(1f / size, 1f / TileHeight, 1f / size);
        var unit = cellObject.AddComponent<BoardUnit>();
        var points = new Transform[BoardUnit.StandPointCount];
        for (int k = 0; k < points.Length; k++)
        {
            float angle = MathF.PI / 2f + k * MathF.Tau / points.Length;
            points[k] = Empty(cellObject, "Pos" + k, new Vector3(MathF.Cos(angle) * standRadius, 0, MathF.Sin(angle) * standRadius)).Transform;
        }
        unit.m_Pos = points;

        var marker = Empty(cellObject, "FX_NextPosition", Vector3.Zero);
        var glow = Empty(marker, "Glow", Vector3.Zero);
        // A glowing frame round the tile's edge and a beacon above it.
        float edge = size * 0.5f + 0.02f;
        const float bar = 0.09f;
        Shape(glow, "North", MeshShape.Box, markerBeacon, new Vector3(0, 0.03f, -edge), new Vector3(size + 0.04f + bar, 0.06f, bar));
        Shape(glow, "South", MeshShape.Box, markerBeacon, new Vector3(0, 0.03f, edge), new Vector3(size + 0.04f + bar, 0.06f, bar));
        Shape(glow, "West", MeshShape.Box, markerBeacon, new Vector3(-edge, 0.03f, 0), new Vector3(bar, 0.06f, size + 0.04f));
        Shape(glow, "East", MeshShape.Box, markerBeacon, new Vector3(edge, 0.03f, 0), new Vector3(bar, 0.06f, size + 0.04f));
        Shape(glow, "Fill", MeshShape.Box, markerGlow, new Vector3(0, 0.012f, 0), new Vector3(size, 0.02f, size));
        var beacon = Shape(marker, "Beacon", MeshShape.Box, markerBeacon, new Vector3(0, 1.05f, 0), new Vector3(0.24f, 0.24f, 0.24f));
        var pulse = marker.AddComponent<MarkerPulse>();
        pulse.m_goGlow = glow;
        pulse.m_goBeacon = beacon;
        unit.m_goFXNextPosition = marker;
        return unit;
    }

    /// <summary>The guide "PositionPtGuide": slot "1" for a piece alone, "2"-"5" for pieces 1-4 sharing a cell.</summary>
    public static GameObject BuildGuide(Scene scene)
    {
        var guide = scene.CreateObject(Actor.GuideName);
        // Far enough apart that four pieces of a stack, shown a little larger than their scale, stand clear of each other.
        const float d = 0.24f;
        Empty(guide, "1", Vector3.Zero);
        Empty(guide, "2", new Vector3(-d, 0, -d));
        Empty(guide, "3", new Vector3(d, 0, -d));
        Empty(guide, "4", new Vector3(-d, 0, d));
        Empty(guide, "5", new Vector3(d, 0, d));
        return guide;
    }

    /// <summary>
    /// The display place of HUD slot <paramref name="slot"/>'s pieces and its team set: bottom,
    /// right and top of the board, each turned towards the centre, with home tiles "1_Board"-"4_Board" and
    /// facings "1pt"-"4pt" under one parent, so a piece sent home stands where it was created.
    /// </summary>
    public static (Transform Place, TeamSet Set) BuildTeam(Scene scene, int slot, ActorTemplate[] templates,
        Material normal, Material markerGlow, Material markerBeacon)
    {
        var (position, yaw) = slot switch
        {
            0 => (new Vector3(0, 0, HomeDistance), 0f),
            1 => (new Vector3(HomeDistance, 0, 0), MathF.PI / 2f),
            _ => (new Vector3(0, 0, -HomeDistance), MathF.PI),
        };
        var place = scene.CreateObject("TeamPos" + slot);
        place.Transform.LocalPosition = position;
        place.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);

        var setObject = Empty(place, "Team" + slot, Vector3.Zero);
        var set = setObject.AddComponent<TeamSet>();
        var tiles = new GameObject[TeamSet.PieceCount];
        var facings = new GameObject[TeamSet.PieceCount];
        for (int i = 0; i < TeamSet.PieceCount; i++)
        {
            var at = new Vector3((i - 1.5f) * HomeSpacing, 0, 0);
            var unit = BuildCell(setObject, (i + 1) + "_Board", at, 0.72f, normal, markerGlow, markerBeacon);
            unit.m_Index = BoardIndex.None;
            // The home tile's origin is its top surface: a piece put at it stands on the tile.
            tiles[i] = unit.GameObject.Parent!;
            tiles[i].LayerName = "Default";
            tiles[i].GetComponent<BoxCollider>()!.Enabled = false;
            facings[i] = Empty(setObject, (i + 1) + "pt", tiles[i].Transform.LocalPosition);
            // Waiting at home, every piece looks out of the board towards the player.
            facings[i].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        set.m_goBoardPositions = tiles;
        set.m_goPositions = facings;
        set.m_goCharacterPrefabs = templates;
        return (place.Transform, set);
    }

    /// <summary>
    /// Shows the way round at a glance: a chevron on every second tile pointing to the next tile, an
    /// orange one where a shortcut branches off, and a pale blue rim under the tiles of the two shortcuts.
    /// </summary>
    private static void BuildDirectionMarks(GameObject decor)
    {
        var onward = Paint("map/material/direction", new Color(104, 118, 162));
        var shortcut = Paint("map/material/shortcutDirection", new Color(244, 150, 40));
        var shortcutRim = Paint("map/material/shortcutRim", new Color(150, 200, 236));
        foreach (var cell in BoardGraph.Cells)
        {
            if (cell.Index == BoardIndex.Goal) continue;
            if (BoardIndex.RouteOf(cell.Index) != 1 && !cell.HasBranch && !cell.IsCenter)
            {
                Shape(decor, "ShortcutRim_" + cell.Index, MeshShape.Box, shortcutRim, cell.Position3D + new Vector3(0, 0.035f, 0), new Vector3(0.98f, 0.05f, 0.98f));
            }
            // Every second tile is enough to show the way, and each chevron is two more shapes to draw in every frame.
            if (cell.Index % 2 == 0 && cell.Next0 is not (BoardIndex.None or BoardIndex.Goal))
            {
                Chevron(decor, cell.Position3D, BoardGraph.Cell(cell.Next0)!.Position3D, onward, $"Way_{cell.Index}_{cell.Next0}");
            }
            if (cell.Next1 is not (BoardIndex.None or BoardIndex.Goal)) Chevron(decor, cell.Position3D, BoardGraph.Cell(cell.Next1)!.Position3D, shortcut, $"Way_{cell.Index}_{cell.Next1}");
        }
    }

    /// <summary>A flat "&gt;" on the tile at <paramref name="from"/>, near its edge, pointing towards <paramref name="to"/>.</summary>
    private static void Chevron(GameObject parent, Vector3 from, Vector3 to, Material material, string name)
    {
        var along = to - from;
        along.Y = 0;
        if (along.LengthSquared() < 1e-6f) return;
        along = Vector3.Normalize(along);
        var tip = from + along * 0.36f + new Vector3(0, TileTop + 0.004f, 0);
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = Vector3.Transform(-along, Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * 0.7f));
            var piece = Shape(parent, name, MeshShape.Box, material, tip + arm * 0.09f, new Vector3(0.055f, 0.012f, 0.2f));
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(arm.X, arm.Z));
        }
    }

    private static void BuildRouteStrips(GameObject routes)
    {
        var outer = Paint("map/material/route", new Color(214, 190, 138));
        var inner = Paint("map/material/shortcut", new Color(236, 222, 172));
        foreach (var cell in BoardGraph.Cells)
        {
            foreach (int next in new[] { cell.Next0, cell.Next1 })
            {
                if (next is BoardIndex.None or BoardIndex.Goal) continue;
                var from = cell.Position3D;
                var to = BoardGraph.Cell(next)!.Position3D;
                var middle = (from + to) * 0.5f;
                var along = to - from;
                var strip = Shape(routes, $"Route_{cell.Index}_{next}", MeshShape.Box,
                    BoardIndex.RouteOf(next) == 1 && BoardIndex.RouteOf(cell.Index) == 1 ? outer : inner,
                    middle + new Vector3(0, 0.03f, 0), new Vector3(0.2f, 0.03f, along.Length()));
                strip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
            }
        }
    }

    private static void BuildGoalFlag(GameObject decor, Vector3 at)
    {
        var flag = Empty(decor, "GoalFlag", at + new Vector3(0.42f, TileTop, 0.42f));
        Shape(flag, "Pole", MeshShape.Cylinder, Paint("map/material/pole", new Color(230, 230, 236)), new Vector3(0, 0.45f, 0), new Vector3(0.05f, 0.9f, 0.05f));
        Shape(flag, "Cloth", MeshShape.Box, Paint("map/material/flag", new Color(250, 200, 40), 0.3f), new Vector3(-0.17f, 0.78f, 0), new Vector3(0.32f, 0.2f, 0.03f));
        Shape(flag, "Knob", MeshShape.Sphere, Paint("map/material/knob", new Color(250, 200, 40)), new Vector3(0, 0.92f, 0), new Vector3(0.09f, 0.09f, 0.09f));
    }
}
