using Brintu.App.State;
using Brintu.Engine;
using System.Text.Json.Nodes;
using System.Text.Json;

namespace Brintu.App.Minigames.TileMaps;

/// <summary>A project file that cannot be read; the message says why in words a level designer understands.</summary>
public sealed class TM2_FileException : Exception
{
    public TM2_FileException(string message, Exception? inner = null) : base(message, inner) { }
    public TM2_FileException() { }
    public TM2_FileException(string message) : base(message) { }
}

/// <summary>Reads the tile-map editor's project file; keys the file lacks keep their defaults.</summary>
public static class TM2_FileReader
{
    /// <summary>The keys of which a project file has at least one; anything else is some other JSON.</summary>
    static readonly string[] projectKeys = ["STRING_application", "tileSets", "arrayOfLevels"];

    public static CLASS_TM2_file Read(string? json, string source = "the project file")
    {
        if (string.IsNullOrWhiteSpace(json)) throw new TM2_FileException(source + " is empty");
        JsonNode? tree;
        try { tree = Json.ParseTree(json); }
        catch (JsonException e) { throw new TM2_FileException(source + " is not JSON: " + e.Message, e); }
        if (tree is not JsonObject root) throw new TM2_FileException(source + " is not a tile-map project (its top level is not an object)");
        bool any = false;
        foreach (var key in projectKeys) any |= root.ContainsKey(key);
        if (!any) throw new TM2_FileException(source + " is not a tile-map project (it has none of STRING_application, tileSets, arrayOfLevels)");
        CLASS_TM2_file? file;
        try { file = Json.Deserialize<CLASS_TM2_file>(json); }
        catch (JsonException e)
        {
            string where = string.IsNullOrEmpty(e.Path) ? "" : " at " + e.Path;
            throw new TM2_FileException(source + " has a value of the wrong type" + where, e);
        }
        if (file == null) throw new TM2_FileException(source + " is not a tile-map project");
        // Explicit nulls in the file read as empty, like missing keys.
        file.tileSets ??= new();
        file.arrayOfLevels ??= new();
        file.statistics ??= new();
        foreach (var t in file.tileSets)
        {
            t.pixelStartPosition ??= new(); t.tilePixelSize ??= new(); t.pixelSpaceBetweenTiles ??= new();
            t.tileCount ??= new(); t.tileSetEditorSettings ??= new();
        }
        foreach (var level in file.arrayOfLevels)
        {
            level.arrayOfLayers ??= new();
            level.statistics ??= new();
            foreach (var layer in level.arrayOfLayers)
            {
                layer.map ??= new(); layer.mapSize ??= new(); layer.parallaxSpeed ??= new();
                layer.ARRAY_useTileSetsWithIdentifyer ??= new(); layer.editorSettings ??= new();
            }
        }
        return file;
    }

    /// <summary>Like <see cref="Read"/>, but logs the problem and gives null instead of throwing.</summary>
    public static CLASS_TM2_file? TryRead(string? json, string source = "the project file")
    {
        try { return Read(json, source); }
        catch (TM2_FileException e)
        {
            Log.Error("TM2: " + e.Message);
            return null;
        }
    }
}
