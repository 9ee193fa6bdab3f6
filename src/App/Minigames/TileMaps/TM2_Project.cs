using Brintu.App.State;
using Brintu.Engine;
using System.Numerics;

namespace Brintu.App.Minigames.TileMaps;

/// <summary>A tile set's picture: the texture every tile of the set is cut from.</summary>
public sealed class TM2_Material
{
    public string name = "";
    /// <summary>The pixels, kept so the texture can be made by whichever renderer draws it first.</summary>
    public Picture? picture;
    public ITexture? texture;

    public int Width => texture?.Width ?? picture?.Width ?? 0;
    public int Height => texture?.Height ?? picture?.Height ?? 0;

    /// <summary>The texture, made from the picture on first use.</summary>
    public ITexture? TextureFor(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (texture is { IsValid: true } || picture == null) return texture;
        texture = renderer.CreateTexture(picture);
        // Pixel art keeps its hard edges when magnified.
        if (renderer is IPixelArtTextures pixels) pixels.UseNearestPixels(texture);
        return texture;
    }
}

/// <summary>An object template used for one tile index of a set.</summary>
public sealed class CLASS_TM2_TileTemplate
{
    public string TheName = "";
    public int TileIndex;
    public Template? TheTemplate;
}

/// <summary>The templates a tile set's tiles are built from.</summary>
public sealed class CLASS_TileSetTemplateReference
{
    public string TileSetName = "";
    public Template? AirTileTemplate;
    public Template? DefaultTileTemplate;
    public TM2_Material? DefaultMaterialTemplate;
    public CLASS_TM2_TileTemplate[] TemplateReference = [];
}

/// <summary>A tile-map project: the editor's file, its tile sets' templates and pictures, the level count.</summary>
public sealed class TM2_Project : DataAsset
{
    public TM2_TileMapHandler? tileMapHandler;
    /// <summary>Levels made by a <see cref="generateLevel"/> listener beyond the stored ones.</summary>
    public int generatedLevelCount;
    public string projectJson = "";
    public CLASS_TM2_file? projectFile;
    public int pixelsPerUnit = 16;
    public bool topDown;
    public TM2_Material?[] tileSetDefaultMaterialArray = [];
    public CLASS_TileSetTemplateReference[] tileSetTemplates = [];
    public Template? levelRootTemplate;
    public Template? layerRootTemplate;
    public EventSlot generateProjectStatistics = new();
    public EventSlot generateLevel = new();

    /// <summary>The level chosen last by <see cref="globalLevelByIndex"/> (null when a listener generates it).</summary>
    public CLASS_TM2_arrayOfLevel? currentLevel;

    readonly HashSet<int> reportedTileSets = new();

    /// <summary>Parses the file (a broken file leaves an empty project and a log line) and asks for statistics.</summary>
    public void Init()
    {
        projectFile = TM2_FileReader.TryRead(projectJson, "tile-map project " + name) ?? new CLASS_TM2_file();
        reportedTileSets.Clear();
        generateProjectStatistics.Invoke();
    }

    /// <summary>Without templates, one empty reference per tile set, named after it, and as many empty materials.</summary>
    public void SetupProject()
    {
        if (tileSetTemplates.Length > 0) return;
        projectFile = TM2_FileReader.TryRead(projectJson, "tile-map project " + name) ?? new CLASS_TM2_file();
        var sets = projectFile.tileSets;
        tileSetTemplates = new CLASS_TileSetTemplateReference[sets.Count];
        for (int i = 0; i < sets.Count; i++) tileSetTemplates[i] = new CLASS_TileSetTemplateReference { TileSetName = sets[i].STRING_tileSetName };
        tileSetDefaultMaterialArray = new TM2_Material?[sets.Count];
    }

    int StoredLevels => projectFile?.arrayOfLevels.Count ?? 0;

    public int levelCount() => Math.Max(generatedLevelCount, StoredLevels);
    public int tileSetCount() => projectFile?.tileSets.Count ?? 0;
    public CLASS_TM2_tileSet? tileSetByIndex(int i) =>
        projectFile != null && (uint)i < (uint)projectFile.tileSets.Count ? projectFile.tileSets[i] : null;
    public CLASS_TM2_statistics projectStatistics() => projectFile?.statistics ?? new CLASS_TM2_statistics();

    /// <summary>Makes stored level <paramref name="i"/> current, or asks <see cref="generateLevel"/> for one beyond them.</summary>
    public void globalLevelByIndex(int i)
    {
        if (i >= 0 && i < StoredLevels)
        {
            currentLevel = projectFile!.arrayOfLevels[i];
            if (tileMapHandler != null) tileMapHandler.currentLevel = currentLevel;
            return;
        }
        currentLevel = null;
        if (tileMapHandler != null) tileMapHandler.currentLevel = null;
        generateLevel.Invoke();
    }

    /// <summary>The first tile set with the identifier, else 0.</summary>
    public int tileSetIndexByIdentifier(string identifier)
    {
        var sets = projectFile?.tileSets;
        if (sets == null) return 0;
        for (int i = 0; i < sets.Count; i++)
            if (sets[i].STRING_tileSetIdentifyer == identifier) return i;
        return 0;
    }

    public CLASS_TileSetTemplateReference? templateReferenceFor(CLASS_TM2_tileSet set)
    {
        foreach (var r in tileSetTemplates)
            if (r.TileSetName == set.STRING_tileSetName) return r;
        return null;
    }

    /// <summary>Logs a tile index outside its set once per set, so a damaged map cannot flood the log.</summary>
    internal void ReportTileOutsideSet(int tileSetIndex, CLASS_TM2_tileSet set, int tileIndex)
    {
        if (!reportedTileSets.Add(tileSetIndex)) return;
        Brintu.Engine.Log.Warning("TM2: tile " + tileIndex + " is outside tile set \"" + set.STRING_tileSetName + "\" (" + set.TileTotal + " tiles); the default tile is drawn");
    }
}

/// <summary>What a built tile was in the map: its layer, column, row, index and tags.</summary>
public sealed class TM2_TileData : Component
{
    public int layerIndex;
    public int column;
    public int row;
    public int tileIndex;
    public int tileSetIndex;
    public string tag = "";
    public string textString = "";
}

/// <summary>A tile that characters stand on and bump into.</summary>
public sealed class TM2_TileCollider : Component { }

/// <summary>
/// A textured rectangle of the tile map, centred on its object, sized by its local scale (world units),
/// with the cut of the texture as scale and offset (v up) like a material's texture properties.
/// </summary>
public sealed class TM2_TileRenderer : Component
{
    public TM2_Material? material;
    public Vector2 textureScale = Vector2.One;
    public Vector2 textureOffset = Vector2.Zero;
    public Color tint = Color.White;
    /// <summary>Mirrors the picture left to right (a character facing left).</summary>
    public bool flipX;
    /// <summary>Drawn over renderers of a lower order in the same layer.</summary>
    public int order;

    public RectF Uv => new(textureOffset.X, textureOffset.Y, textureScale.X, textureScale.Y);
}

/// <summary>Points a tile's renderer at its picture in the tile set.</summary>
public sealed class ukT_TM2_TileMaterial : Component
{
    public bool SetMaterial = true;
    public bool SetOffset = true;
    public bool SetSize = true;
    public int pixelsPerUnit = 16;
    public TM2_TileRenderer? theRenderer;

    protected override void OnCreated() => theRenderer ??= GetComponent<TM2_TileRenderer>();

    public void setTile(int TileIndex, CLASS_TM2_tileSet TileSet, TM2_Material? TileSetMaterial)
    {
        ArgumentNullException.ThrowIfNull(TileSet);
        theRenderer ??= GetComponent<TM2_TileRenderer>();
        if (theRenderer == null) return;
        if (SetMaterial && TileSetMaterial != null) theRenderer.material = TileSetMaterial;
        var mat = theRenderer.material;
        if (SetOffset && mat != null && mat.Width > 0 && mat.Height > 0)
        {
            TileOffset(TileIndex, TileSet, mat.Width, mat.Height, out var scale, out var offset);
            theRenderer.textureScale = scale;
            theRenderer.textureOffset = offset;
        }
        if (SetSize)
        {
            float p = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
            Transform.LocalScale = new Vector3(TileSet.tilePixelSize.INTEGER_width / p, TileSet.tilePixelSize.INTEGER_height / p, 1f);
        }
    }

    /// <summary>Scale and offset (v up) of tile <paramref name="k"/> of the set in a w × h picture.</summary>
    public static void TileOffset(int k, CLASS_TM2_tileSet set, float w, float h, out Vector2 scale, out Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(set);
        float tw = set.tilePixelSize.INTEGER_width, th = set.tilePixelSize.INTEGER_height;
        float sx = set.pixelStartPosition.INTEGER_x, sy = set.pixelStartPosition.INTEGER_y;
        float gx = set.pixelSpaceBetweenTiles.INTEGER_x, gy = set.pixelSpaceBetweenTiles.INTEGER_y;
        int n = Math.Max(1, set.tileCount.INTEGER_tilesWide);
        int column = k % n, row = k / n;
        scale = new Vector2(tw / w, th / h);
        offset = new Vector2((sx + (tw + gx) * column) / w, (h - ((th + gy) * row + sy) - th) / h);
    }
}
