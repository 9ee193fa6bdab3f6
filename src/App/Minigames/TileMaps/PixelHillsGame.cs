/*
 * Runs the platformer's rules and draws its tile map. PixelHillsGame.StartLevel has the handler
 * draw a level, sorts its tagged tiles into lists and places the player; each physics step then
 * tests the player's box against those lists. TileMapView reads the same handler, copies the
 * layers' tiles into arrays whenever the level's root object changes, and draws from these every
 * frame. The two classes do not call each other: they meet only in the handler and the objects it
 * builds.
 */
using Brintu.App.State;
using Brintu.Engine;
using System.Numerics;

namespace Brintu.App.Minigames.TileMaps;

/// <summary>
/// The platformer's rules over a built tile-map level: the player starts on the tile tagged "start",
/// picks up "star" tiles once each, is sent back to the start by a "mover" or a fall, and finishes on "goal".
/// </summary>
public sealed class PixelHillsGame : Component
{
    public TM2_TileMapHandler? handler;
    public TM2_Statistics? statistics;
    public ukT_TM2_PlatformPlayerMovement? player;
    public ukT_TM2_CameraAim? aim;
    public GameGlobals? theGameGlobals;
    public GlobalInt? pickedStars;
    /// <summary>
    /// Written here only when there is no statistics component; otherwise the count is left to that
    /// component.
    /// </summary>
    public GlobalInt? levelStars;
    /// <summary>Fired once when the goal is reached.</summary>
    public EventSlot onFinished = new();
    public EventSlot onStar = new();
    /// <summary>
    /// Fired after the player is already back at the start, for a mover as well as for a fall.
    /// </summary>
    public EventSlot onHurt = new();

    public TileCollisionGrid? Grid { get; private set; }
    public Vector2 StartPosition { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>
    /// Counts every return to the start since the level began, so touching a mover adds one too.
    /// </summary>
    public int Falls { get; private set; }

    readonly List<TM2_TileData> stars = new();
    readonly List<TM2_TileData> movers = new();
    readonly List<TM2_TileData> goals = new();
    /// <summary>
    /// The height below which the player counts as fallen, worked out per level in StartLevel.
    /// </summary>
    float bottom;

    /// <summary>Builds level <paramref name="level"/> (wrapped into the project's levels) and puts the player on its start.</summary>
    public void StartLevel(int level)
    {
        // With a part missing, nothing is touched and the previous level's state stays.
        if (handler?.levelIndex == null || player == null) return;
        // The order matters: the index is set before drawing, and the statistics, the collision
        // grid and the tile lists below all work on the level just drawn.
        handler.levelIndex.SetValue(level);
        handler.DrawLevel();
        statistics?.InitLevel();
        Grid = handler.BuildCollisionGrid();
        player.controller.Grid = Grid;
        stars.Clear(); movers.Clear(); goals.Clear();
        // Used when no tile is tagged "start". If several are, the last one found wins.
        StartPosition = new Vector2(2f, -8f);
        if (handler.LevelRootObject != null)
            foreach (var d in handler.LevelRootObject.GetComponentsInChildren<TM2_TileData>())
            {
                switch (d.tag)
                {
                    case "star": stars.Add(d); break;
                    case "mover": movers.Add(d); break;
                    case "goal": goals.Add(d); break;
                    case "start": StartPosition = new Vector2(d.Transform.Position.X, d.Transform.Position.Y); break;
                }
                var m = d.GetComponent<ukT_TM2_LinearMoveXOrYWithBoundaries_2>();
                // The tile needs the new grid before Init. InitOnStart is switched off because
                // Init is called right here.
                if (m != null) { m.obstacles = Grid; m.InitOnStart = false; m.Init(); }
            }
        // Rows run downwards from zero, so 20 rows of height 1 give -22, two units under the
        // level's lower end.
        bottom = -Grid.Rows * Grid.CellSize.Y - 2f;
        if (!player.IsInitiated) player.Init();
        player.PlaceAt(StartPosition);
        if (aim != null)
        {
            float halfW = 4f;
            // Keeps the aim 4 units inside both side edges: 30 columns of width 1 run from -0.5 to
            // 29.5, giving X from 3.5 to 25.5. The zero height pins Y to one value, and a level
            // under 8 units wide gets zero width instead of a negative one.
            aim.Bounds = new RectF(halfW - 0.5f, -Grid.Rows * Grid.CellSize.Y + 6f, MathF.Max(0f, Grid.Columns * Grid.CellSize.X - 2f * halfW), 0f);
            aim.Init();
        }
        Finished = false;
        Falls = 0;
        pickedStars?.SetValue(0);
        if (levelStars != null && statistics == null) levelStars.SetValue(stars.Count);
    }

    protected override void OnPhysicsStep()
    {
        if (player == null || Finished || (theGameGlobals != null && !theGameGlobals.gameRunning)) return;
        var c = player.controller;
        // The controller's position is the middle of the player's lower edge: at (5, -3) with size
        // (0.8, 1) the box spans 4.6 to 5.4 and -3 to -2.
        var min = new Vector2(c.Position.X - c.Size.X * 0.5f, c.Position.Y);
        var max = min + c.Size;
        // Runs backwards so that RemoveAt does not shift stars still to be checked. Stars come
        // before movers, so one touched in the same step as a mover still counts.
        for (int i = stars.Count - 1; i >= 0; i--)
        {
            var s = stars[i];
            if (!s.IsAlive() || !Touches(s, min, max, 0.3f)) continue;
            stars.RemoveAt(i);
            SceneObject.Destroy(s.Owner);
            pickedStars?.SetValue(pickedStars.value + 1);
            onStar.Invoke();
        }
        // A mover or a fall ends the step before the goals are tested, so the player cannot be
        // hurt and finish at once.
        foreach (var m in movers)
            if (m.IsAlive() && Touches(m, min, max, 0.2f)) { Respawn(); return; }
        if (c.Position.Y < bottom) { Respawn(); return; }
        foreach (var g in goals)
            if (g.IsAlive() && Touches(g, min, max, 0.1f))
            {
                // Set before the event, because a listener may call StartLevel, which resets it to
                // false; setting it afterwards would freeze the new level. The return also matters
                // then, as StartLevel clears the list being looped over.
                Finished = true;
                onFinished.Invoke();
                return;
            }
    }

    /// <summary>
    /// Only the player's place is reset: stars already picked stay picked and counted.
    /// </summary>
    void Respawn()
    {
        Falls++;
        player!.PlaceAt(StartPosition);
        onHurt.Invoke();
    }

    /// <summary>Whether the tile's box, shrunk by <paramref name="inset"/> on each side, overlaps the player's box.</summary>
    static bool Touches(TM2_TileData tile, Vector2 min, Vector2 max, float inset)
    {
        var p = tile.Transform.Position;
        var s = tile.Transform.LocalScale;
        // With scale 1 and inset 0.3 the half-width is 0.2, so a tile at X = 5 reacts from 4.8 to
        // 5.2. The floor of 0.05 keeps small tiles touchable, and boxes that merely share an edge
        // do not overlap.
        float hx = MathF.Max(0.05f, s.X * 0.5f - inset), hy = MathF.Max(0.05f, s.Y * 0.5f - inset);
        return p.X + hx > min.X && p.X - hx < max.X && p.Y + hy > min.Y && p.Y - hy < max.Y;
    }

    public int StarsLeft => stars.Count;
}

/// <summary>
/// Draws the current tile-map level through the pixel camera into its rect: the night-sky gradient, then the
/// layers far to near (each with its parallax), then the player; only tiles in view are drawn.
/// </summary>
public sealed class TileMapView : Graphic
{
    public TM2_TileMapHandler? handler;
    public ukT_TM2_PixelPerfectCamera? pixelCamera;
    /// <summary>Drawn over the level (the player).</summary>
    public List<TM2_TileRenderer> actors = new();
    /// <summary>How many tiles the view shows from top to bottom, at the largest whole zoom that fits.</summary>
    public float tilesHigh = 13f;
    public Color skyTop = Color.Hex("#1D1254");
    public Color skyBottom = Color.Hex("#4B2BC4");
    /// <summary>Fills the screen below the level's last row, so the ground never ends in sky.</summary>
    public Color groundFill = Color.Hex("#3A2466");

    /// <summary>
    /// The tile arrays run in parallel, one slot per tile in drawing order; layerOf gives the slot
    /// in layerRoots and layerPositions. Rebuild must replace them together.
    /// </summary>
    TM2_TileRenderer[] tiles = [];
    SceneObject[] layerRoots = [];
    Vector3[] layerPositions = [];
    int[] layerOf = [];
    Vector3[] local = [];
    Vector2[] half = [];
    bool[] moving = [];
    /// <summary>
    /// The level root the arrays were read from. OnDraw compares it by reference to notice a new
    /// level.
    /// </summary>
    SceneObject? builtFor;
    readonly List<TM2_TileRenderer> scratch = new();

    public int DrawnLastFrame { get; private set; }

    void Rebuild()
    {
        builtFor = handler?.LevelRootObject;
        scratch.Clear();
        var layers = handler?.LayerRootObjects;
        int n = layers?.Count ?? 0;
        var order = new List<int>();
        for (int i = 0; i < n; i++) order.Add(i);
        // Far layers (higher depth index) first.
        var level = handler?.currentLevel;
        // Comparing y with x sorts downwards: depths 0, 2, 1 give the order 1, 2, 0. This relies
        // on layer roots and arrayOfLayers sharing the same indices.
        order.Sort((x, y) => (level?.arrayOfLayers[y].FLOAT_zIndex ?? 0f).CompareTo(level?.arrayOfLayers[x].FLOAT_zIndex ?? 0f));
        layerRoots = new SceneObject[n];
        layerPositions = new Vector3[n];
        var layerOfTile = new List<int>();
        for (int k = 0; k < n; k++)
        {
            layerRoots[k] = layers![order[k]];
            // The search appends to scratch, so the tiles from this index on belong to layer k.
            // Layers of 3 and 2 tiles give 0, 0, 0, 1, 1.
            int before = scratch.Count;
            layerRoots[k].GetComponentsInChildren(true, scratch);
            for (int j = before; j < scratch.Count; j++) layerOfTile.Add(k);
        }
        tiles = scratch.ToArray();
        layerOf = layerOfTile.ToArray();
        // Tiles that nothing moves keep their place in the layer: read once, not every frame.
        local = new Vector3[tiles.Length];
        half = new Vector2[tiles.Length];
        moving = new bool[tiles.Length];
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = tiles[i];
            // A cached local position can be added to the layer's position only for a direct
            // child. Deeper tiles take the slower path that reads the transform every frame.
            bool direct = t.Owner.Parent == layerRoots[layerOf[i]];
            moving[i] = !direct || t.GetComponent<ukT_TM2_QuickMove>() != null || t.GetComponent<ukT_TM2_LinearMoveXOrYWithBoundaries_2>() != null;
            local[i] = t.Transform.LocalPosition;
            var sc = t.Transform.LocalScale;
            half[i] = new Vector2(MathF.Abs(sc.X) * 0.5f, MathF.Abs(sc.Y) * 0.5f);
        }
        scratch.Clear();
    }

    RectF ScreenRect()
    {
        var q = rectTransform.GetWorldCorners();
        float x0 = MathF.Min(q.bl.X, q.tr.X), y0 = MathF.Min(q.bl.Y, q.tr.Y);
        return new RectF(x0, y0, MathF.Abs(q.tr.X - q.bl.X), MathF.Abs(q.tr.Y - q.bl.Y));
    }

    protected override void OnDraw(IRenderer renderer, Color c)
    {
        var area = ScreenRect();
        // The sky: bands from top to bottom colour.
        const int bands = 12;
        // Starts with skyBottom at the lowest Y and works up. Each band reaches one pixel into the
        // next, which hides seams.
        for (int i = 0; i < bands; i++)
        {
            float t = (i + 0.5f) / bands;
            var col = Color.Lerp(skyBottom, skyTop, t);
            float y0 = area.y + area.height * i / bands, y1 = area.y + area.height * (i + 1) / bands + 1f;
            renderer.DrawQuad(new Quad(new(area.x, y0), new(area.x, y1), new(area.xMax, y1), new(area.xMax, y0)), null, new RectF(0, 0, 1, 1), col);
        }
        if (handler == null || pixelCamera == null) return;
        if (!ReferenceEquals(builtFor, handler.LevelRootObject)) Rebuild();
        var cam = pixelCamera.camera;
        cam.Viewport = area;
        // A height of 720 at 16 pixels per unit gives 720 / 208 = 3.46, so zoom 3. A smaller area
        // stays at zoom 1 and shows fewer tiles.
        if (tilesHigh > 0f) cam.Zoom = MathF.Max(1f, MathF.Floor(area.height / (cam.PixelsPerUnit * tilesHigh)));
        var level = handler.currentLevel;
        if (level != null && level.arrayOfLayers.Count > 0)
        {
            // Keep the view inside the level's columns.
            float cols = 0f;
            // Layers with another parallax speed shift against the camera, so their width does not
            // limit it.
            foreach (var layer in level.arrayOfLayers)
                if (layer.parallaxSpeed.FLOAT_x == 1f) cols = MathF.Max(cols, layer.mapSize.INTEGER_tilesWide);
            // Tiles are centred on whole numbers: 40 columns with a half-width of 10 allow 9.5 to
            // 29.5. A level narrower than the view is centred instead, which also avoids
            // Math.Clamp throwing when its minimum exceeds its maximum.
            float left = -0.5f + cam.HalfWidth, right = cols - 0.5f - cam.HalfWidth;
            if (cols > 0f) cam.Position.X = right > left ? Math.Clamp(cam.Position.X, left, right) : (cols - 1f) * 0.5f;
        }
        // Given in pixels, before the layer positions are read below: a snapped X of 2.5 at 16
        // pixels per unit becomes 40.
        handler.CameraPixelPosition = cam.SnappedPosition * cam.PixelsPerUnit;
        var view = cam.VisibleWorld;
        renderer.PushClip(area);
        if (handler.currentLevel != null)
        {
            float rows = 0f;
            // Rounds up, so 95 tiles at 10 per row make 10 rows. The lower limit of 1 prevents
            // division by zero for a layer without a width.
            foreach (var layer in handler.currentLevel.arrayOfLayers)
                rows = MathF.Max(rows, (layer.map.Count + Math.Max(1, layer.mapSize.INTEGER_tilesWide) - 1) / Math.Max(1, layer.mapSize.INTEGER_tilesWide));
            float bottomY = cam.WorldToScreen(new Vector2(0f, 0.5f - rows)).Y;
            if (bottomY > area.y)
                renderer.DrawQuad(new Quad(new(area.x, area.y), new(area.x, bottomY + 1f), new(area.xMax, bottomY + 1f), new(area.xMax, area.y)), null, new RectF(0, 0, 1, 1), groundFill);
        }
        int drawn = 0;
        // Layers can shift with the camera, so their positions are read once per frame and added
        // to the cached tile offsets.
        for (int k = 0; k < layerRoots.Length; k++) layerPositions[k] = layerRoots[k].Transform.Position;
        for (int i = 0; i < tiles.Length; i++)
        {
            var r = tiles[i];
            if (!r.IsActiveAndEnabled || r.material == null) continue;
            if (moving[i]) { if (Draw(renderer, r, view, cam)) drawn++; continue; }
            var p = layerPositions[layerOf[i]] + local[i];
            var h = half[i];
            if (p.X + h.X < view.x || p.X - h.X > view.xMax || p.Y + h.Y < view.y || p.Y - h.Y > view.yMax) continue;
            DrawAt(renderer, r, new Vector2(p.X - h.X, p.Y - h.Y), h * 2f, cam);
            drawn++;
        }
        for (int i = 0; i < actors.Count; i++) if (Draw(renderer, actors[i], view, cam)) drawn++;
        renderer.PopClip();
        DrawnLastFrame = drawn;
    }

    static bool Draw(IRenderer renderer, TM2_TileRenderer r, RectF view, PixelPerfectCamera2D cam)
    {
        if (!r.IsActiveAndEnabled || r.material == null) return false;
        var p = r.Transform.Position;
        var s = r.Transform.LocalScale;
        var parent = r.Owner.Parent;
        // Takes in the scale of the direct parent only; scales further up do not affect the drawn
        // size.
        if (parent != null) s *= parent.Transform.LocalScale;
        float hw = MathF.Abs(s.X) * 0.5f, hh = MathF.Abs(s.Y) * 0.5f;
        if (p.X + hw < view.x || p.X - hw > view.xMax || p.Y + hh < view.y || p.Y - hh > view.yMax) return false;
        DrawAt(renderer, r, new Vector2(p.X - hw, p.Y - hh), new Vector2(hw * 2f, hh * 2f), cam);
        return true;
    }

    static void DrawAt(IRenderer renderer, TM2_TileRenderer r, Vector2 min, Vector2 size, PixelPerfectCamera2D cam)
    {
        var quad = cam.Project(min, size);
        var uv = r.Uv;
        // Mirrors by starting at the right edge with a negative width: X 0.25 and width 0.25
        // become 0.5 and -0.25.
        if (r.flipX) uv = new RectF(uv.xMax, uv.y, -uv.width, uv.height);
        renderer.DrawQuad(quad, r.material!.TextureFor(renderer), uv, r.tint);
    }

    public override bool Raycast(Vector2 screen) => false;
}
