/*
 * Checks the tile-map code from project file to playable level: reading and refusing JSON, cutting
 * tiles out of a picture, building levels, counting tiles, and moving a player over a collision
 * grid. The file tests call static functions and need no scene. The level tests write a small
 * project as JSON, set it up, initialise a handler and only then draw, since the templates must be
 * in place before tiles are built from them. The player tests skip the project altogether: they
 * fill a grid by hand and step the player directly, so results depend on step counts and not on a
 * clock.
 */
using System.Numerics;
using Brintu.App.Content;
using Brintu.App.Minigames.TileMaps;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Tests.Minigames;

public sealed class TileMapFileTests
{
    [Fact]
    public void The_shipped_project_reads_with_its_levels_tile_set_and_statistics()
    {
        var file = TM2_FileReader.Read(PixelHillsContent.ProjectJson());
        Assert.Equal("Pixel Hills", file.STRING_name);
        Assert.True(file.arrayOfLevels.Count >= 3);
        var set = Assert.Single(file.tileSets);
        Assert.Equal(1, set.pixelStartPosition.INTEGER_x);
        Assert.Equal(2, set.pixelSpaceBetweenTiles.INTEGER_y);
        Assert.Equal(16, set.TileTotal);
        foreach (var level in file.arrayOfLevels)
        {
            var ground = level.arrayOfLayers.Single(l => l.STRING_layerName == "Ground");
            // The map is one flat list, so its length must equal width times height.
            Assert.Equal(ground.mapSize.INTEGER_tilesWide * ground.mapSize.INTEGER_tilesHigh, ground.map.Count);
            // Each level carries exactly three star tiles. The statistics test further down relies
            // on this number when it expects 3 for a level and 3 times the level count for the
            // project.
            Assert.Equal(3, ground.map.Count(t => t.STRING_tag == "star"));
            Assert.Contains(ground.map, t => t.STRING_tag == "start");
            Assert.Contains(ground.map, t => t.STRING_tag == "goal");
            Assert.Contains(level.arrayOfLayers, l => l.parallaxSpeed.FLOAT_x < 1f);
            // The level's statistics count what its layers hold.
            var counts = level.statistics.tileSetsLevelStatistics[0].tileUsedCount;
            // The statistics cover all layers of the level, so the comparison sums over every
            // layer and not just Ground.
            Assert.Equal(level.arrayOfLayers.Sum(l => l.map.Count(t => t.INTEGER_tileIndex == PixelHillsArt.Star)), counts[PixelHillsArt.Star]);
        }
    }

    [Fact]
    public void Missing_keys_keep_their_defaults()
    {
        // The empty objects for the tile and the tile set, and the layer without parallax or
        // editor settings, force the reader to supply every value checked below.
        var file = TM2_FileReader.Read("""{"STRING_application":"x","arrayOfLevels":[{"arrayOfLayers":[{"map":[{}]}]}],"tileSets":[{}]}""");
        var set = file.tileSets[0];
        Assert.Equal(16, set.tilePixelSize.INTEGER_width);
        Assert.Equal(1, set.tileCount.INTEGER_tilesWide);
        var layer = file.arrayOfLevels[0].arrayOfLayers[0];
        Assert.Equal(new Vector2(1f, 1f), new Vector2(layer.parallaxSpeed.FLOAT_x, layer.parallaxSpeed.FLOAT_y));
        Assert.True(layer.editorSettings.BOOLEAN_visible);
        Assert.Equal("", layer.map[0].STRING_tag);
        Assert.Empty(file.statistics.tileSetsLevelStatistics);
    }

    /// <summary>
    /// The refusals come in stages: blank text, broken JSON, JSON of another shape, and a project
    /// with a wrongly typed value. The last two cases hold only tileSets or arrayOfLevels, and that
    /// is enough to get past the shape check to the type error, which names the exact JSON path.
    /// </summary>
    [Theory]
    [InlineData("", "is empty")]
    [InlineData("   ", "is empty")]
    [InlineData("{ not json", "is not JSON")]
    [InlineData("[1, 2]", "not a tile-map project")]
    [InlineData("""{"users":[]}""", "not a tile-map project")]
    [InlineData("""{"tileSets":[{"tilePixelSize":{"INTEGER_width":"wide"}}]}""", "wrong type at $.tileSets[0].tilePixelSize.INTEGER_width")]
    [InlineData("""{"arrayOfLevels":{"a":1}}""", "wrong type at $.arrayOfLevels")]
    public void A_file_that_is_not_such_a_project_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<TM2_FileException>(() => TM2_FileReader.Read(json, "level.json"));
        Assert.StartsWith("level.json ", e.Message);
        Assert.Contains(reason, e.Message);
        // The same input that makes Read throw gives null from TryRead.
        Assert.Null(TM2_FileReader.TryRead(json));
    }

    [Theory]
    // A 16 × 16 tile with index 5 in a set of 4 tiles per row on a 64 × 64 texture.
    [InlineData(5, 0, 0, 0, 0, 4, 64, 64, 0.25f, 0.5f)]
    // Start (1, 1) and 2 pixels between tiles, 8 per row, on the 146 × 38 shipped picture: tile 9 is row 1, column 1.
    [InlineData(9, 1, 1, 2, 2, 8, 146, 38, 19f / 146f, 3f / 38f)]
    [InlineData(0, 1, 1, 2, 2, 8, 146, 38, 1f / 146f, 21f / 38f)]
    public void Tile_offsets_follow_start_position_spacing_and_tiles_per_row(int k, int sx, int sy, int gx, int gy, int perRow, int w, int h, float ox, float oy)
    {
        var set = new CLASS_TM2_tileSet
        {
            pixelStartPosition = new() { INTEGER_x = sx, INTEGER_y = sy },
            pixelSpaceBetweenTiles = new() { INTEGER_x = gx, INTEGER_y = gy },
            tileCount = new() { INTEGER_tilesWide = perRow, INTEGER_tilesHigh = 4 },
        };
        // The tile size is left at its default of 16. Column and row are k modulo and divided by
        // the tiles per row, and x is start + column × (16 + gap). The vertical offset counts from
        // the bottom of the picture: tile 9 begins 1 + 18 = 19 pixels from the top and ends at 35,
        // so it lies 38 − 35 = 3 above the bottom edge.
        ukT_TM2_TileMaterial.TileOffset(k, set, w, h, out var scale, out var offset);
        Assert.Equal(16f / w, scale.X, 5);
        Assert.Equal(16f / h, scale.Y, 5);
        Assert.Equal(ox, offset.X, 5);
        Assert.Equal(oy, offset.Y, 5);
    }

    /// <summary>
    /// 400 / 163 is about 2.45 and rounds up to 3. The half height is then 1080 / (2 × 16 × 3 × 2)
    /// = 1080 / 192 = 5.625.
    /// </summary>
    [Fact]
    public void The_camera_half_height_divides_the_screen_by_pixels_retina_and_zoom() =>
        Assert.Equal(5.625f, ukT_TM2_PixelPerfectCamera.HalfHeight(1080f, 16, MathF.Ceiling(400f / 163f), 2f));
}

public sealed class TileMapLevelTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> warnings = new();
    /// <summary>
    /// Kept in a field so that Dispose can remove the very delegate that was added. The log event
    /// is static, and a handler left behind would go on collecting after the test.
    /// </summary>
    readonly Action<string, string, LogLevel> onLog;

    public TileMapLevelTests()
    {
        SettingsStore.UseInMemory();
        // The lock guards the list because messages may be logged from several threads at once.
        // Tests therefore look for their own warning by its text instead of counting all of them.
        onLog = (m, _, level) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(m); };
        Log.MessageLogged += onLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= onLog;
        host.Dispose();
    }

    /// <summary>A project of <paramref name="levels"/> levels whose single layer is the given row of tile indices (3 wide).</summary>
    static string ProjectJson(int levels, int[] tiles, string tileSetId = "set")
    {
        // The layer is 3 wide and 2 high, so callers pass six indices. The set has 2 × 2 tiles,
        // which makes 0 to 3 the valid indices, with 0 as air. All levels are copies of one text,
        // so tests tell them apart by reference, not by content.
        var map = string.Join(",", tiles.Select(t => "{\"INTEGER_tileIndex\":" + t + "}"));
        var level = "{\"STRING_levelName\":\"L\",\"arrayOfLayers\":[{\"FLOAT_zIndex\":1,\"ARRAY_useTileSetsWithIdentifyer\":[\"" + tileSetId + "\"],\"mapSize\":{\"INTEGER_tilesWide\":3,\"INTEGER_tilesHigh\":2},\"map\":[" + map + "]}]}";
        return "{\"STRING_application\":\"t\",\"tileSets\":[{\"STRING_tileSetName\":\"Set\",\"STRING_tileSetIdentifyer\":\"set\",\"tileCount\":{\"INTEGER_tilesWide\":2,\"INTEGER_tilesHigh\":2},\"tileSetEditorSettings\":{\"INTEGER_airTile\":0}}],"
            + "\"arrayOfLevels\":[" + string.Join(",", Enumerable.Repeat(level, levels)) + "]}";
    }

    /// <summary>
    /// The template's name shows up on the built tile and tells which template was used. The offset
    /// of 0.9 is a marker: a tile that still has it was never given a cut from the set's picture.
    /// </summary>
    static Template Tagged(string name) => new(name, o =>
    {
        o.AddComponent<TM2_TileRenderer>(r => { r.material = new TM2_Material { picture = new Picture(32, 32) }; r.textureOffset = new Vector2(0.9f, 0.9f); });
        o.AddComponent<ukT_TM2_TileMaterial>();
    });

    TM2_TileMapHandler Handler(TM2_Project project, GlobalInt index)
    {
        // SetupProject comes first because the tile set templates filled in below are only there
        // after it. Drawing is left to the caller, who may still add listeners or change the grid
        // size.
        project.SetupProject();
        project.tileSetTemplates[0].DefaultTileTemplate = Tagged("Default");
        project.tileSetTemplates[0].AirTileTemplate = Tagged("Air");
        project.tileSetTemplates[0].TemplateReference = [new CLASS_TM2_TileTemplate { TileIndex = 2, TheTemplate = Tagged("Two") }];
        var h = host.Scene.Create("Map").AddComponent<TM2_TileMapHandler>(x => { x.project = project; x.levelIndex = index; });
        h.Init();
        return h;
    }

    /// <summary>
    /// The generated count is the total, not an addition to the three stored levels: with 5, index
    /// 7 wraps to 2 and −1 to 4. Indices 0 to 2 show a stored level, while 3 and 4 raise
    /// generateLevel and leave currentLevel null. With 0, the stored count of 3 is used, so −4
    /// becomes 2. A storedShown of −1 means that no stored level is expected.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 1, 1, false)]
    [InlineData(-1, 0, 2, 2, false)]
    [InlineData(-4, 0, 2, 2, false)]
    [InlineData(7, 5, 2, 2, false)]
    [InlineData(4, 5, 4, -1, true)]
    [InlineData(-1, 5, 4, -1, true)]
    public void Level_indices_wrap_into_the_level_count_also_below_zero(int asked, int generated, int expectedIndex, int storedShown, bool generates)
    {
        var project = new TM2_Project { projectJson = ProjectJson(3, [1, 1, 1, 0, 0, 0]), generatedLevelCount = generated };
        var index = new GlobalInt { initValue = asked };
        var h = Handler(project, index);
        int generateCalls = 0;
        project.generateLevel.AddListener(() => generateCalls++);
        h.DrawLevel();
        // The wrapped index is also written back into the shared variable.
        Assert.Equal(expectedIndex, index.value);
        Assert.Equal(generates ? 1 : 0, generateCalls);
        if (storedShown >= 0) Assert.Same(project.projectFile!.arrayOfLevels[storedShown], h.currentLevel);
        else Assert.Null(h.currentLevel);
    }

    [Fact]
    public void Tiles_are_built_from_air_default_and_per_index_templates_at_their_grid_places()
    {
        var project = new TM2_Project { projectJson = ProjectJson(1, [0, 1, 2, 3, 0, 1]), pixelsPerUnit = 16 };
        var h = Handler(project, new GlobalInt());
        h.gridSize = new Vector3(2f, 1f, 1f);
        h.DrawLevel();
        var tiles = h.LevelRootObject!.GetComponentsInChildren<TM2_TileData>();
        // Tiles come in map order, row by row. Index 0 takes the air template, 2 has its own, and
        // 1 and 3 fall back to the default.
        Assert.Equal(["Air", "Default", "Two", "Default", "Air", "Default"], tiles.Select(t => t.Owner.Name));
        var fourth = tiles[3];
        Assert.Equal((0, 1), (fourth.column, fourth.row));
        // x = 16/16 × column × grid x; y = −row; depth = −zIndex.
        Assert.Equal(new Vector3(0f, -1f, -1f), fourth.Transform.Position);
        // Column 2 times a grid width of 2 gives x 4.
        Assert.Equal(new Vector3(4f, 0f, -1f), tiles[2].Transform.Position);
        Assert.Equal(new Vector3(1f, 1f, 1f), fourth.Transform.LocalScale);
    }

    [Fact]
    public void A_tile_index_outside_its_set_draws_the_default_tile_and_is_logged_once()
    {
        // The set holds four tiles, so 9, −3 and 99 fall outside it, one of them below zero. Their
        // cells are still filled, hence six tiles in all.
        var project = new TM2_Project { projectJson = ProjectJson(1, [9, 1, -3, 1, 99, 1]) };
        var h = Handler(project, new GlobalInt());
        h.DrawLevel();
        var tiles = h.LevelRootObject!.GetComponentsInChildren<TM2_TileData>();
        Assert.Equal(6, tiles.Count);
        var bad = tiles.Where(t => t.tileIndex is 9 or -3 or 99).ToList();
        Assert.All(bad, t => Assert.Equal("Default", t.Owner.Name));
        // The default tile keeps its own picture: no cut outside the set's picture.
        Assert.All(bad, t => Assert.Equal(new Vector2(0.9f, 0.9f), t.GetComponent<TM2_TileRenderer>()!.textureOffset));
        Assert.Single(warnings, w => w.Contains("outside tile set", StringComparison.Ordinal));
        // Three bad tiles gave one warning, and drawing again adds none, so the limit holds across
        // draws and not just within one.
        h.DrawLevel();
        Assert.Single(warnings, w => w.Contains("outside tile set", StringComparison.Ordinal));
    }

    [Fact]
    public void Statistics_write_tile_use_counts_into_their_variables_and_the_level_list_gets_one_entry_per_level()
    {
        var project = PixelHillsContent.Project();
        var index = new GlobalInt();
        var h = host.Scene.Create("Map").AddComponent<TM2_TileMapHandler>(x => { x.project = project; x.levelIndex = index; });
        h.Init();
        var stars = new GlobalInt();
        var all = new GlobalInt();
        // Starts at 42 so the later check for 0 proves a write. Its entry asks for tile set 3, but
        // the shipped project has only one set, and a missing count must be stored as 0 instead of
        // leaving the old value.
        var missing = new GlobalInt { initValue = 42 };
        var stats = host.Scene.Create("Stats").AddComponent<TM2_Statistics>(s =>
        {
            s.tileMapHandler = h;
            s.levelAssignedGlobalInts = [new CLASS_assinedGlobalInt { tileSetIndex = 0, tileIndex = PixelHillsArt.Star, globalInt = stars },
                new CLASS_assinedGlobalInt { tileSetIndex = 3, tileIndex = 0, globalInt = missing }];
            s.projectAssignedGlobalInts = [new CLASS_assinedGlobalInt { tileSetIndex = 0, tileIndex = PixelHillsArt.Star, globalInt = all }];
        });
        // The level is drawn before InitLevel, which counts the tiles of the handler's current
        // level.
        h.DrawLevel();
        stats.InitLevel();
        stats.InitProject();
        Assert.Equal(3, stars.value);
        Assert.Equal(3 * project.levelCount(), all.value);
        Assert.Equal(0, missing.value);

        var list = new GlobalStringList { storeKey = "allPickedStars" };
        // The stored list has one entry while the project has at least three levels. The mismatch
        // makes Init replace it with a "0" per level, dropping the stored "2", and write the
        // result back to the store.
        SettingsStore.SetString("allPickedStars", "{\"list\":[\"2\"]}");
        var init = host.Scene.Create("Init").AddComponent<GlobalStringList_InitLevelsCount>(b => { b.globalStringList = list; b.tileMapHandler = h; });
        init.Init();
        Assert.Equal(Enumerable.Repeat("0", project.levelCount()), list.value.list);
        Assert.Contains("\"0\",\"0\",\"0\"", SettingsStore.GetString("allPickedStars"));
        // Now the length fits, so a second Init has to keep the "3" instead of resetting the list.
        list.SetValueIndex(1, "3");
        init.Init();
        Assert.Equal("3", list.value.list[1]);
    }
}

public sealed class PlatformPlayerTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>Floor on row 6; a ledge at columns 4..6 on row 4; a wall at column 9.</summary>
    static TileCollisionGrid Grid()
    {
        // The origin is the top left corner of cell (0, 0), so with cells of size 1 the cell at
        // column c and row r is centred on (c, −r). The floor's top is at 0.5 − 6 = −5.5 and the
        // wall's left face at 9 − 0.5 = 8.5.
        var g = new TileCollisionGrid(12, 7, Vector2.One, new Vector2(-0.5f, 0.5f));
        for (int c = 0; c < 12; c++) g[c, 6] = true;
        for (int c = 4; c <= 6; c++) g[c, 4] = true;
        for (int r = 0; r < 6; r++) g[9, r] = true;
        return g;
    }

    (ukT_TM2_PlatformPlayerMovement player, ukT_GPI_Global input) Player(Vector2 centre)
    {
        var input = new ukT_GPI_Global();
        var o = host.Scene.Create("Player");
        // InitOnStart is off because the grid has to be assigned before Init runs; the helper then
        // calls Init itself and places the player last.
        var p = o.AddComponent<ukT_TM2_PlatformPlayerMovement>(m => { m.input = input; m.JumpHeight = 0.24f; m.InitOnStart = false; });
        p.controller.Grid = Grid();
        p.Init();
        p.PlaceAt(centre);
        return (p, input);
    }

    /// <summary>
    /// Calls the player's step directly without advancing the host, so each count is an exact
    /// number of movement steps.
    /// </summary>
    static void Steps(ukT_TM2_PlatformPlayerMovement p, int n) { for (int i = 0; i < n; i++) p.Step(); }

    [Fact]
    public void Dropped_above_a_ledge_the_player_lands_on_it_and_stays()
    {
        var (p, _) = Player(new Vector2(5f, 0f));
        Steps(p, 120);
        // Row 4's top is at y = 0.5 − 4 = −3.5.
        Assert.Equal(-3.5f, p.controller.Position.Y, 3);
        Assert.True(p.controller.IsGrounded);
        Assert.Equal(0, p.AirTime);
        // At rest the vertical speed is one step of gravity downward, not zero.
        Assert.Equal(-p.TheGravity, p.Velocity.Y, 5);
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_its_face()
    {
        var (p, input) = Player(new Vector2(7.5f, -5f));
        input.RawInputHorizontal = 1f;
        Steps(p, 200);
        // X is the middle of the body, so it stops half a width before the wall's face at 8.5. The
        // speed drops to 0 although the input is still held.
        Assert.Equal(8.5f - p.controller.Size.X * 0.5f, p.controller.Position.X, 3);
        Assert.Equal(0f, p.Velocity.X);
        Assert.True(p.controller.IsGrounded);
    }

    [Fact]
    public void Jumping_works_from_the_ground_only_and_a_held_button_does_not_jump_again_in_the_air()
    {
        // Column 1 has no ledge above it, so nothing cuts the jump short. The five steps settle
        // the player on the floor before its height is noted.
        var (p, input) = Player(new Vector2(1f, -5f));
        Steps(p, 5);
        float floor = p.controller.Position.Y;
        input.RawInputButtonOne = 1f;
        p.Step();
        // JumpHeight is the upward speed set by the jump, not a distance; gravity has not yet
        // reduced it after the first step.
        Assert.Equal(p.JumpHeight, p.Velocity.Y, 5);
        float apex = floor;
        // The count has to carry the player past the top but not back to the floor, so a change to
        // JumpHeight or gravity may need another number here.
        for (int i = 0; i < 30; i++) { p.Step(); apex = MathF.Max(apex, p.controller.Position.Y); }
        Assert.True(p.Velocity.Y < 0f, "still falling although the button is held");
        Assert.InRange(apex - floor, 2.5f, 3.2f);
        // In the air (not yet landed), releasing and pressing again does nothing either.
        input.RawInputButtonOne = 0f; p.Step();
        // The release gets a step of its own, so the player sees the button go up before it goes
        // down again.
        input.RawInputButtonOne = 1f; p.Step();
        Assert.True(p.Velocity.Y < 0f);
    }
}
