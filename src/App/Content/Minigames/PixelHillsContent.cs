/*
 * Assembles the platformer's tile-map project from an embedded JSON resource and the pictures of
 * PixelHillsArt, and builds the player object. Project() sets the project up first and then fills
 * in the templates of its first tile set, which all draw with one material and differ in the cut
 * of the sheet that SetPicture gives them. Player() works apart from that, with a material and a
 * sheet of its own. The two pictures are shared by all calls, while each call makes a new project
 * or player.
 */
using System.Numerics;
using System.Reflection;
using Brintu.App.Minigames.TileMaps;
using Brintu.Engine;

namespace Brintu.App.Content;

/// <summary>
/// The platformer's content: the shipped tile-map project, the tile set's picture, and the templates its
/// tiles are built from (solid ground, collectable stars, the goal flag, slimes, backdrop pieces).
/// </summary>
public static class PixelHillsContent
{
    public const string ResourceName = "PixelHills.tm2.json";
    public const int PixelsPerUnit = 16;

    /// <summary>
    /// Made on first use and then kept, so repeated Project() calls share one picture. If the
    /// factory throws, Lazy keeps the exception and throws it again on each later access.
    /// </summary>
    static readonly Lazy<Picture> tileSetPicture = new(PixelHillsArt.TileSet);
    static readonly Lazy<Picture> playerPicture = new(PixelHillsArt.PlayerSheet);

    /// <summary>The project file's text as the app ships it.</summary>
    public static string ProjectJson()
    {
        // The name has to match the assembly's manifest name exactly, case included. A miss gives
        // null, which becomes an exception naming the resource instead of a failure inside
        // StreamReader.
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the app has no resource " + ResourceName);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public static TM2_Project Project()
    {
        var material = new TM2_Material { name = "Pixel Hills", picture = tileSetPicture.Value };
        var project = new TM2_Project
        {
            name = "Pixel Hills",
            projectJson = ProjectJson(),
            pixelsPerUnit = PixelsPerUnit,
            layerRootTemplate = new Template("Layer", o => o.AddComponent<ukT_TM2_ParallaxLayer>(p => p.pixelsPerUnit = PixelsPerUnit)),
            levelRootTemplate = new Template("Level", _ => { }),
        };
        // Needs projectJson to be set, and has to come before the lines below: they write into
        // entry 0 of tileSetTemplates and of tileSetDefaultMaterialArray, so both must have an
        // entry by then.
        project.SetupProject();
        var reference = project.tileSetTemplates[0];
        // The one template built as solid, and so the one that gets a TM2_TileCollider here;
        // stars, flag, slimes and backdrop pieces are built without it.
        reference.DefaultTileTemplate = TileTemplate("Ground", material, solid: true, PixelHillsArt.Stone);
        reference.AirTileTemplate = null;
        // Pairs tile indices with templates. The start marker's template is empty, so its tile
        // gets an object with no renderer and stays invisible.
        reference.TemplateReference =
        [
            new CLASS_TM2_TileTemplate { TheName = "Star", TileIndex = PixelHillsArt.Star, TheTemplate = Star(material) },
            new CLASS_TM2_TileTemplate { TheName = "Flag", TileIndex = PixelHillsArt.Flag, TheTemplate = TileTemplate("Flag", material, false, PixelHillsArt.Flag) },
            new CLASS_TM2_TileTemplate { TheName = "Slime", TileIndex = PixelHillsArt.Slime, TheTemplate = Slime(material) },
            new CLASS_TM2_TileTemplate { TheName = "Start", TileIndex = PixelHillsArt.StartMarker, TheTemplate = new Template("Start", _ => { }) },
            Backdrop(material, "Cloud left", PixelHillsArt.CloudLeft),
            Backdrop(material, "Cloud right", PixelHillsArt.CloudRight),
            Backdrop(material, "Hill", PixelHillsArt.Hill),
            Backdrop(material, "Hill top", PixelHillsArt.HillTop),
            Backdrop(material, "Bush", PixelHillsArt.Bush),
        ];
        // The same material instance that the templates above draw with, set for the same first
        // tile set.
        project.tileSetDefaultMaterialArray[0] = material;
        return project;
    }

    static CLASS_TM2_TileTemplate Backdrop(TM2_Material m, string name, int index) =>
        new() { TheName = name, TileIndex = index, TheTemplate = TileTemplate(name, m, false, index) };

    /// <summary>A tile; its renderer starts on <paramref name="ownPicture"/>, the picture shown for a tile index outside the set.</summary>
    static Template TileTemplate(string name, TM2_Material material, bool solid, int ownPicture) => new(name, o =>
    {
        var r = o.AddComponent<TM2_TileRenderer>(t => t.material = material);
        SetPicture(r, ownPicture);
        o.Transform.LocalScale = Vector3.One;
        o.AddComponent<ukT_TM2_TileMaterial>(t => t.pixelsPerUnit = PixelsPerUnit);
        if (solid) o.AddComponent<TM2_TileCollider>();
    });

    /// <summary>
    /// Describes the sheet's layout in a temporary tile set and lets TileOffset turn the index into
    /// the texture scale and offset of that one tile. The layout constants must agree with the
    /// picture, or the cut lands beside the tile.
    /// </summary>
    static void SetPicture(TM2_TileRenderer r, int index)
    {
        var set = new CLASS_TM2_tileSet
        {
            pixelStartPosition = new() { INTEGER_x = PixelHillsArt.Start, INTEGER_y = PixelHillsArt.Start },
            pixelSpaceBetweenTiles = new() { INTEGER_x = PixelHillsArt.Spacing, INTEGER_y = PixelHillsArt.Spacing },
            tileCount = new() { INTEGER_tilesWide = PixelHillsArt.PerRow, INTEGER_tilesHigh = PixelHillsArt.Rows },
        };
        ukT_TM2_TileMaterial.TileOffset(index, set, PixelHillsArt.SheetWidth, PixelHillsArt.SheetHeight, out var scale, out var offset);
        r.textureScale = scale;
        r.textureOffset = offset;
    }

    /// <summary>
    /// Two pixels at 16 pixels per unit make a move of 2 / 16 = 0.125 units; the 2f matters, since
    /// an integer division would give 0 and no movement.
    /// </summary>
    static Template Star(TM2_Material material) => new("Star", o =>
    {
        var r = o.AddComponent<TM2_TileRenderer>(t => { t.material = material; t.order = 1; });
        SetPicture(r, PixelHillsArt.Star);
        o.AddComponent<ukT_TM2_TileMaterial>(t => t.pixelsPerUnit = PixelsPerUnit);
        // A gentle bob: two pixels up and down.
        o.AddComponent<ukT_TM2_QuickMove>(q => { q.Speed = 1.2f; q.ToPosition = new Vector3(0f, 2f / PixelsPerUnit, 0f); });
    });

    static Template Slime(TM2_Material material) => new("Slime", o =>
    {
        var r = o.AddComponent<TM2_TileRenderer>(t => { t.material = material; t.order = 1; });
        SetPicture(r, PixelHillsArt.Slime);
        o.AddComponent<ukT_TM2_TileMaterial>(t => t.pixelsPerUnit = PixelsPerUnit);
        // The boundaries are 6 units apart, which at 16 pixels per unit is 96 pixels, or six
        // 16-pixel tiles.
        o.AddComponent<ukT_TM2_LinearMoveXOrYWithBoundaries_2>(m => { m.Speed = 0.3f; m.NegativeBoundary = -3f; m.PositiveBoundary = 3f; });
    });

    /// <summary>The player: its movement on the object, the sprite on a child (cut from the four-frame sheet).</summary>
    public static SceneObject Player(SceneObject parent, ukT_GPI_Global input, Brintu.App.State.GameGlobals globals)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject("Player");
        o.SetParent(parent, false);
        var move = o.AddComponent<ukT_TM2_PlatformPlayerMovement>(m =>
        {
            m.input = input;
            m.theGameGlobals = globals;
            // Tuned for 16-pixel tiles: about three tiles high and seven tiles a second.
            m.JumpHeight = 0.24f;
            m.controller.Size = new Vector2(0.7f, 0.85f);
        });
        var sprite = new SceneObject("Sprite");
        sprite.SetParent(o, false);
        // Each player gets a new material around the shared picture, so changing one player's
        // material leaves the others alone.
        var material = new TM2_Material { name = "Player", picture = playerPicture.Value };
        sprite.AddComponent<TM2_TileRenderer>(t => { t.material = material; t.order = 2; });
        sprite.AddComponent<ukT_TM2_TextureSprite>(s =>
        {
            s.TextureSize = new Vector2(16, 16);
            // The sheet is two tiles wide and two high, which gives the four frames.
            s.ImageSize = new Vector2(PixelHillsArt.Tile * 2, PixelHillsArt.Tile * 2);
            s.Origin = new Vector2(0.5f, 0.5f);
            s.pixelsPerUnit = PixelsPerUnit;
            s.ContinuouslyUpdate = true;
        });
        // Needs the movement component created above. Entry f of frameOrigins holds the place of
        // frame f on the sheet, and the array's length follows PlayerFrames, so a further frame
        // also has to fit the ImageSize set above.
        o.AddComponent<PlayerAnimation>(p =>
        {
            p.movement = move;
            p.frameOrigins = new Vector2[PixelHillsArt.PlayerFrames];
            for (int f = 0; f < PixelHillsArt.PlayerFrames; f++) { var (fx, fy) = PixelHillsArt.PlayerFrame(f); p.frameOrigins[f] = new Vector2(fx, fy); }
        });
        return o;
    }
}
