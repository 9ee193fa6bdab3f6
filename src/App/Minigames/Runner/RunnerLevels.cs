/*
 * Holds the level layouts as plain data and turns one into scene objects. Build walks the floors,
 * walls, enemies and stars in turn, then makes the goal, placing each at coordinates relative to
 * the given root. Collision sizes and drawn shapes are separate components, so changing one does
 * not change the other unless both read the same value. Build knows nothing of scoring: it hands
 * each star's and the goal's PlayerCollision to the caller's callbacks.
 */
using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.Engine;
using System.Numerics;

namespace Brintu.App.Minigames.Runner;

/// <summary>One runner level: floor pieces, walls, swinging enemies, stars and the goal, along +z on a 7-wide track.</summary>
public sealed class RunnerLevel
{
    public string name = "";
    /// <summary>Floor pieces as (start z, end z, left x, right x); the gaps between them are holes.</summary>
    public (float z0, float z1, float x0, float x1)[] floors = [];
    /// <summary>Walls on the track as (left x, right x, z, depth, height).</summary>
    public (float x0, float x1, float z, float depth, float height)[] walls = [];
    /// <summary>Enemies as (centre x, z, width, swing in x, speed).</summary>
    public (float x, float z, float width, float swing, float speed)[] enemies = [];
    /// <summary>Stars as (x, height above the track, z).</summary>
    public (float x, float y, float z)[] stars = [];
    /// <summary>
    /// Lies on the last floor piece in each authored level, 15 to 18 units before its end, which
    /// leaves room to roll on after the finish.
    /// </summary>
    public float goalZ;
}

/// <summary>The runner's levels, authored here; level numbers beyond them wrap around.</summary>
public static class RunnerLevels
{
    /// <summary>
    /// TrackTop is the height of the surface the ball rolls on; floors, walls, enemies, stars and
    /// the goal are all placed from it.
    /// </summary>
    public const float TrackTop = 0.5f, TrackWidth = 7f;

    /// <summary>
    /// Array order is play order, and a level's index is its number. X runs from 0 to TrackWidth,
    /// so 3.5 is the middle.
    /// </summary>
    public static readonly RunnerLevel[] All =
    [
        new RunnerLevel
        {
            // The floors leave holes at z 110 to 116 and 210 to 216. The star at z 113 hangs 2.2
            // up over the first hole, so it takes a jump, while the one at z 60 sits at x 5.2,
            // beside the wall that covers 0 to 3.5.
            name = "First Roll",
            floors = [(0, 110, 0, 7), (116, 210, 0, 7), (216, 330, 0, 7)],
            walls = [(0, 3.5f, 60, 1, 1.6f), (3.5f, 7, 150, 1, 1.6f), (0, 2.5f, 260, 1, 1.6f), (4.5f, 7, 260, 1, 1.6f)],
            enemies = [(3.5f, 185, 1.6f, 1.2f, 1.2f)],
            stars = [(3.5f, 0.8f, 35), (5.2f, 0.8f, 60), (3.5f, 2.2f, 113), (1.8f, 0.8f, 150), (3.5f, 0.8f, 260)],
            goalZ = 312,
        },
        new RunnerLevel
        {
            name = "Split Lanes",
            floors = [(0, 80, 0, 7), (86, 160, 0, 3), (86, 160, 4, 7), (166, 250, 0, 7), (257, 360, 0, 7)],
            walls = [(2.5f, 4.5f, 50, 1, 1.6f), (0, 4, 200, 1, 1.6f), (3, 7, 230, 1, 1.6f), (0, 3, 300, 1, 1.6f)],
            enemies = [(3.5f, 120, 1.4f, 0.9f, 1.5f), (3.5f, 280, 1.6f, 1.7f, 1.4f), (3.5f, 330, 1.6f, 1.7f, 1.8f)],
            stars = [(1.2f, 0.8f, 50), (1.5f, 0.8f, 120), (5.5f, 0.8f, 200), (3.5f, 2.2f, 253), (5f, 0.8f, 300)],
            goalZ = 345,
        },
        new RunnerLevel
        {
            name = "Star Bridge",
            floors = [(0, 70, 0, 7), (76, 140, 2, 5), (146, 200, 0, 7), (206, 260, 0, 3), (206, 260, 4, 7), (266, 380, 0, 7)],
            walls = [(0, 2.5f, 40, 1, 1.6f), (4.5f, 7, 40, 1, 1.6f), (0, 5, 170, 1, 1.6f), (2, 7, 330, 1, 1.6f)],
            enemies = [(3.5f, 110, 1.2f, 0.9f, 1.6f), (3.5f, 185, 1.6f, 1.7f, 1.6f), (3.5f, 300, 1.6f, 1.7f, 1.9f), (3.5f, 350, 1.6f, 1.7f, 1.2f)],
            stars = [(3.5f, 0.8f, 40), (3.5f, 2.2f, 73), (6f, 0.8f, 170), (1.5f, 0.8f, 230), (1f, 0.8f, 330)],
            goalZ = 365,
        },
    ];

    public static int Wrap(int level) => Brintu.App.Minigames.TileMaps.TM2_TileMapHandler.WrapLevel(level, All.Length);

    public static int TotalStars
    {
        // Counted from the data on each read, so added stars are included without further changes;
        // the three levels give 5 + 5 + 5 = 15.
        get { int n = 0; foreach (var l in All) n += l.stars.Length; return n; }
    }

    static readonly Color floorA = Color.Hex("#F3F0FF"), floorB = Color.Hex("#DAD3FA"), floorSide = Color.Hex("#6B6690");
    static readonly Color wall = Color.Hex("#7C5CFF"), enemy = Color.Hex("#E5484D"), star = Color.Hex("#FFC53D"), goal = Color.Hex("#22B573");
    static readonly Mesh3D gem = Mesh3D.Gem(5, 0.55f, 0.9f);

    /// <summary>The star's drawn shape, shared by every star.</summary>
    public static Mesh3D StarMesh => gem;

    /// <summary>Builds <paramref name="level"/> under <paramref name="root"/>; the goal object is returned.</summary>
    public static SceneObject Build(RunnerLevel level, SceneObject root, Action<PlayerCollision> wireStar, Action<PlayerCollision> wireGoal)
    {
        // All arguments are checked before anything is created, so a null one can't leave a
        // half-built level.
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(wireStar);
        ArgumentNullException.ThrowIfNull(wireGoal);
        int piece = 0;
        foreach (var (z0, z1, x0, x1) in level.floors)
        {
            // The piece is 1 high and centred half a unit below TrackTop, which puts its upper
            // face exactly at TrackTop. A floor from 0 to 110 is centred at z = 55.
            var body = Add(root, "Floor " + piece++, new Vector3((x0 + x1) * 0.5f, TrackTop - 0.5f, (z0 + z1) * 0.5f));
            body.AddComponent<TrackPiece>(t => t.size = new Vector3(x1 - x0, 1f, z1 - z0));
            // Drawn as 10-long tiles of two shades over a darker footing.
            for (float z = z0, i = 0; z < z1; z += 10f, i++)
            {
                // The last tile is cut to what remains: a floor from 86 to 160 gets seven tiles of
                // 10 and one of 4.
                float len = MathF.Min(10f, z1 - z);
                // Tiles are children of the floor, so the floor's centre is subtracted: the tile
                // starting at 156 has its middle at 158, and 158 - 123 = 35. The 0.05 lift brings
                // the 0.9 high tile level with the floor's upper face.
                var tile = Add(body, "Tile", new Vector3(0, 0.05f, z + len * 0.5f - (z0 + z1) * 0.5f));
                // The callback reads i, one variable shared by all passes of the loop, so the
                // shades alternate only if it runs before the loop moves on.
                tile.AddComponent<Shape3D>(s => { s.size = new Vector3(x1 - x0, 0.9f, len); s.color = ((int)i % 2 == 0) ? floorA : floorB; });
            }
            var foot = Add(body, "Footing", new Vector3(0, -0.9f, 0));
            // Inset by 0.2 at each side and 0.1 at each end, so the footing stays behind the
            // tiles' edges.
            foot.AddComponent<Shape3D>(s => { s.size = new Vector3(x1 - x0 - 0.4f, 0.9f, z1 - z0 - 0.2f); s.color = floorSide; });
        }
        foreach (var (x0, x1, z, depth, height) in level.walls)
        {
            // Raised by half its height, so the wall stands on the track.
            var w = Add(root, "Wall", new Vector3((x0 + x1) * 0.5f, TrackTop + height * 0.5f, z));
            var size = new Vector3(x1 - x0, height, depth);
            // Both components get the same size, which keeps the visible wall and the track piece
            // in step.
            w.AddComponent<TrackPiece>(t => t.size = size);
            w.AddComponent<Shape3D>(s => { s.size = size; s.color = wall; });
        }
        foreach (var (x, z, width, swing, speed) in level.enemies)
        {
            var e = Add(root, "Enemy", new Vector3(x, TrackTop + 0.6f, z));
            var size = new Vector3(width, 1.2f, 1.2f);
            // Floors and walls leave moves alone; it is set here because MoveEnemy shifts this
            // piece.
            e.AddComponent<TrackPiece>(t => { t.size = size; t.moves = true; });
            e.AddComponent<Shape3D>(s => { s.size = size; s.color = enemy; });
            // The swing is along X only. The phase comes from z, so enemies along the track
            // differ: those at 280 and 330 get 28 and 33.
            e.AddComponent<MoveEnemy>(m => { m.moveDistane = new Vector3(swing, 0f, 0f); m.moveSpeed = 1f; m.phase = z * 0.1f; });
            // The body's front face is at local z -0.6; the eyes reach from -0.645 to -0.595, so
            // they stick out on the side facing the camera.
            var eye = Add(e, "Eyes", new Vector3(0, 0.15f, -0.62f));
            eye.AddComponent<Shape3D>(s => { s.size = new Vector3(width * 0.6f, 0.25f, 0.05f); s.color = Color.White; });
        }
        int n = 0;
        foreach (var (x, y, z) in level.stars)
        {
            var s = Add(root, "Star " + n++, new Vector3(x, TrackTop + y, z));
            s.AddComponent<Shape3D>(sh => { sh.kind = ShapeKind.Mesh; sh.mesh = gem; sh.color = star; });
            // Seeding from the star counter gives the stars different starting angles.
            s.AddComponent<AutoRotate>(r => { r.speedPerSecond = new Vector3(0f, 180f, 0f); r.random = new Random(n); });
            // At the usual height of 0.8 the 1.6 high box reaches down exactly to the track
            // surface.
            var pc = s.AddComponent<PlayerCollision>(p => { p.size = new Vector3(1.4f, 1.6f, 1.4f); p.destroyOnPlayerCollision = true; });
            wireStar(pc);
        }
        var g = Add(root, "Goal", new Vector3(TrackWidth * 0.5f, TrackTop + 1.5f, level.goalZ));
        // One unit wider than the track on each side and 4 high, so a ball near an edge or in a
        // jump still meets it.
        var gc = g.AddComponent<PlayerCollision>(p => p.size = new Vector3(TrackWidth + 2f, 4f, 1.5f));
        wireGoal(gc);
        // Centred 3.8 from the middle, so the 0.5 wide post stands just outside the track, from x
        // -0.55 to -0.05, with its foot at TrackTop.
        Add(g, "Left post", new Vector3(-TrackWidth * 0.5f - 0.3f, 0.5f, 0)).AddComponent<Shape3D>(s => { s.size = new Vector3(0.5f, 4f, 0.5f); s.color = goal; });
        Add(g, "Right post", new Vector3(TrackWidth * 0.5f + 0.3f, 0.5f, 0)).AddComponent<Shape3D>(s => { s.size = new Vector3(0.5f, 4f, 0.5f); s.color = goal; });
        // The width of 8.1 reaches the outer faces of both posts, from -0.55 to 7.55.
        Add(g, "Bar", new Vector3(0, 2.6f, 0)).AddComponent<Shape3D>(s => { s.size = new Vector3(TrackWidth + 1.1f, 0.6f, 0.5f); s.color = star; });
        // Its underside is 0.01 above the track, so the two faces don't coincide.
        Add(g, "Line", new Vector3(0, -1.45f, 0)).AddComponent<Shape3D>(s => { s.size = new Vector3(TrackWidth, 0.08f, 1f); s.color = goal; });
        return g;
    }

    /// <summary>
    /// Callers give positions relative to the parent, so the local position set here must survive
    /// the SetParent call.
    /// </summary>
    static SceneObject Add(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = local;
        o.SetParent(parent, false);
        return o;
    }
}
