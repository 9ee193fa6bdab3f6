using Brintu.App.Minigames;
using Brintu.App.Minigames.TileMaps;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>The mini-games' variables.</summary>
    public readonly MinigamesAssets Minigames = new();

    TM2_Project? pixelHillsProjectV;

    /// <summary>The platformer's tile-map project with its templates and tile-set picture, made on first use.</summary>
    public TM2_Project pixelHillsProject => pixelHillsProjectV ??= PixelHillsContent.Project();
}
