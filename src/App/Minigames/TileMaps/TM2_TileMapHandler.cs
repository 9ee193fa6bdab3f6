using Brintu.App.State;
using Brintu.Engine;
using System.Numerics;

namespace Brintu.App.Minigames.TileMaps;

/// <summary>Builds the level of <see cref="levelIndex"/> from the project: one object per tile, under one root per layer.</summary>
public sealed class TM2_TileMapHandler : Component
{
    public TM2_Project? project;
    public Vector3 gridSize = Vector3.One;
    public GlobalSceneObject? levelContainer;
    public GlobalInt? levelIndex;
    public SceneObject? LevelRootObject;
    public List<SceneObject> LayerRootObjects = new();
    /// <summary>Where the camera is, in art pixels; parallax layers read it.</summary>
    public Vector2 CameraPixelPosition;
    public GlobalSceneObject? ThePlayer;
    public CLASS_TM2_arrayOfLevel? currentLevel;

    /// <summary>Fired after a level has been built.</summary>
    public EventSlot onLevelDrawn = new();

    public void Init()
    {
        if (project == null) return;
        project.tileMapHandler = this;
        project.Init();
    }

    /// <summary>Wraps <paramref name="index"/> into 0 … n − 1 (negative indices count back from the end).</summary>
    public static int WrapLevel(int index, int n)
    {
        if (n <= 0) return index;
        int m = index % n;
        return m < 0 ? m + n : m;
    }

    public void DrawLevel()
    {
        if (project == null || levelIndex == null) return;
        project.tileMapHandler = this;
        int n = project.levelCount();
        if (n > 0) levelIndex.SetValue(WrapLevel(levelIndex.value, n));

        if (LevelRootObject != null)
        {
            LevelRootObject.SetActive(false);
            SceneObject.Destroy(LevelRootObject);
        }
        LayerRootObjects.Clear();
        var container = levelContainer?.value ?? Owner;
        LevelRootObject = project.levelRootTemplate != null
            ? project.levelRootTemplate.Instantiate(container, false)
            : Child(container, "Level");
        project.globalLevelByIndex(levelIndex.value);
        var level = currentLevel;
        if (level == null) { onLevelDrawn.Invoke(); return; }

        float p = project.pixelsPerUnit <= 0 ? 1f : project.pixelsPerUnit;
        for (int i = 0; i < level.arrayOfLayers.Count; i++)
        {
            var layer = level.arrayOfLayers[i];
            var layerRoot = project.layerRootTemplate != null
                ? project.layerRootTemplate.Instantiate(LevelRootObject, false)
                : Child(LevelRootObject, "Layer");
            layerRoot.Name = layer.STRING_layerName.Length > 0 ? layer.STRING_layerName : "Layer " + i;
            LayerRootObjects.Add(layerRoot);
            var parallax = layerRoot.GetComponent<ukT_TM2_ParallaxLayer>();
            if (parallax != null)
            {
                parallax.ParallaxSpeed = new Vector2(layer.parallaxSpeed.FLOAT_x, layer.parallaxSpeed.FLOAT_y);
                parallax.handler = this;
            }
            if (!layer.editorSettings.BOOLEAN_visible) layerRoot.SetActive(false);

            var ids = layer.ARRAY_useTileSetsWithIdentifyer;
            int w = Math.Max(1, layer.mapSize.INTEGER_tilesWide);
            float z = layer.FLOAT_zIndex;
            for (int j = 0; j < layer.map.Count; j++)
            {
                var tile = layer.map[j];
                if (tile == null) continue;
                int setIndex = (uint)tile.INTEGER_tileSetIndex < (uint)ids.Count ? project.tileSetIndexByIdentifier(ids[tile.INTEGER_tileSetIndex]) : 0;
                var set = project.tileSetByIndex(setIndex);
                if (set == null) continue;
                int k = tile.INTEGER_tileIndex;
                var reference = project.templateReferenceFor(set);
                if (reference == null) continue;
                bool outside = k < 0 || k >= set.TileTotal;
                Template? template;
                if (outside)
                {
                    // A damaged map: show the set's default tile as it is, never a cut outside the picture.
                    project.ReportTileOutsideSet(setIndex, set, k);
                    template = reference.DefaultTileTemplate;
                }
                else
                {
                    template = k != set.tileSetEditorSettings.INTEGER_airTile && reference.DefaultTileTemplate != null
                        ? reference.DefaultTileTemplate
                        : reference.AirTileTemplate;
                    foreach (var t in reference.TemplateReference)
                        if (t.TileIndex == k && t.TheTemplate != null) { template = t.TheTemplate; break; }
                }
                if (template == null) continue;

                int c = j % w, r = j / w;
                var instance = template.Build();
                var own = instance.Transform.LocalPosition;
                float tw = set.tilePixelSize.INTEGER_width, th = set.tilePixelSize.INTEGER_height;
                float x = tw / p * c * gridSize.X + own.X;
                float b = -(th / p) * r;
                float y = (project.topDown ? -z : b) * gridSize.Y + own.Y;
                float depth = (project.topDown ? b : -z) * gridSize.Z + own.Z;
                instance.Transform.LocalPosition = new Vector3(x, y, depth);
                instance.AddComponent<TM2_TileData>(d =>
                {
                    d.layerIndex = i; d.column = c; d.row = r; d.tileIndex = k; d.tileSetIndex = setIndex;
                    d.tag = tile.STRING_tag ?? ""; d.textString = tile.STRING_textString ?? "";
                });
                instance.SetParent(layerRoot, false);
                if (outside) continue;
                var material = (uint)setIndex < (uint)project.tileSetDefaultMaterialArray.Length ? project.tileSetDefaultMaterialArray[setIndex] : null;
                foreach (var m in instance.GetComponentsInChildren<ukT_TM2_TileMaterial>(true))
                {
                    m.pixelsPerUnit = project.pixelsPerUnit;
                    m.setTile(k, set, material);
                }
            }
        }
        onLevelDrawn.Invoke();
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// The solid cells of the current level's tiles that carry a <see cref="TM2_TileCollider"/>, on the grid of
    /// the first such tile's set (tiles are centred on their cell).
    /// </summary>
    public TileCollisionGrid BuildCollisionGrid()
    {
        var level = currentLevel;
        int cols = 1, rows = 1;
        if (level != null)
            foreach (var layer in level.arrayOfLayers)
            {
                int w = Math.Max(1, layer.mapSize.INTEGER_tilesWide);
                cols = Math.Max(cols, w);
                rows = Math.Max(rows, (layer.map.Count + w - 1) / w);
            }
        float p = project == null || project.pixelsPerUnit <= 0 ? 16f : project.pixelsPerUnit;
        var first = project?.tileSetByIndex(0);
        float cw = (first?.tilePixelSize.INTEGER_width ?? 16) / p * gridSize.X;
        float ch = (first?.tilePixelSize.INTEGER_height ?? 16) / p * gridSize.Y;
        var grid = new TileCollisionGrid(cols, rows, new Vector2(cw, ch), new Vector2(-cw * 0.5f, ch * 0.5f));
        if (LevelRootObject == null) return grid;
        foreach (var col in LevelRootObject.GetComponentsInChildren<TM2_TileCollider>())
        {
            var d = col.GetComponent<TM2_TileData>();
            if (d != null) grid[d.column, d.row] = true;
        }
        return grid;
    }
}

/// <summary>An integer variable that receives the use count of one tile of one tile set.</summary>
public sealed class CLASS_assinedGlobalInt
{
    public int tileSetIndex;
    public int tileIndex;
    public GlobalInt? globalInt;
}

/// <summary>Writes tile use counts of the project or of the current level into integer variables.</summary>
public sealed class TM2_Statistics : Component
{
    public TM2_TileMapHandler? tileMapHandler;
    public CLASS_TM2_statistics? projectStatistics;
    public CLASS_assinedGlobalInt[] projectAssignedGlobalInts = [];
    public CLASS_TM2_statistics? levelStatistics;
    public CLASS_assinedGlobalInt[] levelAssignedGlobalInts = [];

    public void InitProject()
    {
        projectStatistics = tileMapHandler?.project?.projectStatistics();
        Assign(projectStatistics, projectAssignedGlobalInts);
    }

    public void InitLevel()
    {
        levelStatistics = tileMapHandler?.currentLevel?.statistics;
        Assign(levelStatistics, levelAssignedGlobalInts);
    }

    static void Assign(CLASS_TM2_statistics? stats, CLASS_assinedGlobalInt[] entries)
    {
        if (stats == null) return;
        foreach (var e in entries)
        {
            if (e.globalInt == null) continue;
            var sets = stats.tileSetsLevelStatistics;
            // A set or tile the statistics do not list was used 0 times.
            int count = 0;
            if ((uint)e.tileSetIndex < (uint)sets.Count)
            {
                var used = sets[e.tileSetIndex].tileUsedCount;
                if ((uint)e.tileIndex < (uint)used.Count) count = used[e.tileIndex];
            }
            e.globalInt.SetValue(count);
        }
    }
}

/// <summary>
/// Gives a per-level list (stars per level) one entry per level of the project: loads it from the store and,
/// when its length differs from the level count, replaces it with that many "0" entries and saves it.
/// </summary>
public sealed class GlobalStringList_InitLevelsCount : Component
{
    public GlobalStringList? globalStringList;
    public TM2_TileMapHandler? tileMapHandler;
    /// <summary>The level count when no tile map is behind the list (levels authored in code).</summary>
    public int levelCount = -1;

    public void Init()
    {
        if (globalStringList == null) return;
        globalStringList.LoadFromStore();
        int n = tileMapHandler?.project?.levelCount() ?? levelCount;
        if (n < 0) return;
        var list = globalStringList.value?.list;
        if (list != null && list.Count == n) return;
        var fresh = new StringList();
        for (int i = 0; i < n; i++) fresh.list.Add("0");
        globalStringList.SetValue(fresh);
    }
}
