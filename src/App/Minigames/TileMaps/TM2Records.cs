/*
 * Holds a tile-map project as a tree of plain data: the file has tile sets and levels, a level has
 * layers, and a layer has one flat list of tiles. Tiles name their picture by set index and tile
 * index, while sets refer to images by identifier strings. Apart from TileTotal nothing is
 * computed or checked here, so code that reads these objects must cope with zero sizes and empty
 * lists. Field names double as the file's keys, so renaming one changes what is read.
 */
using Brintu.App.State;
namespace Brintu.App.Minigames.TileMaps;

// The tile-map editor's project file. Every key carries its type as a prefix, exactly as the editor
// writes it; a key the file lacks keeps the default below.

public sealed class CLASS_TM2_file
{
    public string STRING_application = "";
    public string STRING_name = "";
    public CLASS_TM2_statistics statistics = new();
    public CLASS_TM2_globalEditorSettings globalEditorSettings = new();
    public CLASS_TM2_parallaxMode parallaxMode = new();
    public CLASS_TM2_resources resources = new();
    public List<CLASS_TM2_tileSet> tileSets = new();
    public List<CLASS_TM2_arrayOfLevel> arrayOfLevels = new();
}

public sealed class CLASS_TM2_globalEditorSettings
{
    public int INTEGER_selectedTileSet;
    public int INTEGER_selectedTile;
    public float FLOAT_applicationZoomFactor = 1f;
    public bool BOOLEAN_outlineLayers;
    public bool BOOLEAN_disablePixelSmoothing;
    public bool BOOLEAN_disablePaletteSmoothing;
}

public sealed class CLASS_TM2_parallaxMode
{
    public bool BOOLEAN_parallaxModeOn;
    public int INTEGER_screenSizeWidth;
    public int INTEGER_screenSizeHeight;
}

public sealed class CLASS_TM2_resources
{
    public List<CLASS_TM2_ImageResource> images = new();
}

public sealed class CLASS_TM2_ImageResource
{
    public string STRING_objectType = "";
    public string STRING_imgIdentifyer = "";
}

public sealed class CLASS_TM2_integerPosition
{
    public int INTEGER_x;
    public int INTEGER_y;
}

public sealed class CLASS_TM2_integerSize
{
    public int INTEGER_width;
    public int INTEGER_height;
}

/// <summary>
/// Serves both a set's tileCount and a layer's mapSize. It defaults to zero, so a layer without a
/// size has no width and TileMapView has to guard its division.
/// </summary>
public sealed class CLASS_TM2_integerTileSize
{
    public int INTEGER_tilesWide;
    public int INTEGER_tilesHigh;
}

public sealed class CLASS_TM2_floatPoint
{
    /// <summary>
    /// Starts at 1 rather than 0, so a layer without a parallax speed counts as full speed, which
    /// TileMapView tests for exactly when limiting the camera.
    /// </summary>
    public float FLOAT_x = 1f;
    public float FLOAT_y = 1f;
}

public sealed class CLASS_TM2_tileSetEditorSettings
{
    public int INTEGER_airTile;
    public int INTEGER_paletteTilesWide;
    public CLASS_TM2_integerPosition pixelSpaceBetweenTiles = new();
    public float FLOAT_paletteZoom = 1f;
}

public sealed class CLASS_TM2_tileSet
{
    public string STRING_tileSetName = "";
    public string STRING_tileSetIdentifyer = "";
    public string STRING_imgIdentifyer = "";
    public CLASS_TM2_integerPosition pixelStartPosition = new();
    public CLASS_TM2_integerSize tilePixelSize = new() { INTEGER_width = 16, INTEGER_height = 16 };
    public CLASS_TM2_integerPosition pixelSpaceBetweenTiles = new();
    /// <summary>
    /// Overrides the type's zero default, so a set without a count holds one tile. With 8 by 4,
    /// TileTotal is 32; a zero or negative side makes it 0.
    /// </summary>
    public CLASS_TM2_integerTileSize tileCount = new() { INTEGER_tilesWide = 1, INTEGER_tilesHigh = 1 };
    public CLASS_TM2_tileSetEditorSettings tileSetEditorSettings = new();

    /// <summary>How many tiles the set's picture holds.</summary>
    public int TileTotal => Math.Max(0, tileCount.INTEGER_tilesWide) * Math.Max(0, tileCount.INTEGER_tilesHigh);
}

public sealed class CLASS_TM2_arrayOfLevel
{
    public string STRING_objectType = "";
    public string STRING_levelName = "";
    public string STRING_textString = "";
    public CLASS_TM2_statistics statistics = new();
    public CLASS_TM2_integerSize levelPixelSize = new();
    public float FLOAT_tileZoomFactor = 1f;
    /// <summary>
    /// The position in this list identifies a layer, while FLOAT_zIndex decides when it is drawn.
    /// TileMapView pairs the list with the handler's layer roots by index.
    /// </summary>
    public List<CLASS_TM2_Layer> arrayOfLayers = new();
}

public sealed class CLASS_TM2_editorSettings
{
    public bool BOOLEAN_visible = true;
    public bool BOOLEAN_soloVisibility;
}

public sealed class CLASS_TM2_Layer
{
    public string STRING_objectType = "";
    public string STRING_layerName = "";
    /// <summary>
    /// Higher means farther away: TileMapView draws these layers first, so lower ones cover them.
    /// </summary>
    public float FLOAT_zIndex;
    public CLASS_TM2_editorSettings editorSettings = new();
    public List<string> ARRAY_useTileSetsWithIdentifyer = new();
    public CLASS_TM2_floatPoint parallaxSpeed = new();
    public CLASS_TM2_integerTileSize mapSize = new();
    /// <summary>
    /// Rows follow one another, mapSize.INTEGER_tilesWide tiles each. TileMapView takes the number
    /// of rows from this list's length, not from INTEGER_tilesHigh.
    /// </summary>
    public List<CLASS_TM2_tile> map = new();
}

public sealed class CLASS_TM2_tile
{
    public int INTEGER_tileIndex;
    public int INTEGER_tileSetIndex;
    public string STRING_textString = "";
    public string STRING_tag = "";
}

public sealed class CLASS_TM2_statistics
{
    public List<CLASS_TM2_tileSetsLevelStatistics> tileSetsLevelStatistics = new();
}

public sealed class CLASS_TM2_tileSetsLevelStatistics
{
    public string STRING_tileSetIdentifyer = "";
    public List<int> tileUsedCount = new();
}

/// <summary>Which value of the rounding processes a pixel position.</summary>
public enum ENUM_TM2_ProcessFloat { Original = 0, Round = 1, Ceil = 2, Floor = 3 }
