using Brintu.App.Minigames.TileMaps;
using Brintu.App.State;

namespace Brintu.App.Minigames;

/// <summary>The mini-games' shared assets: results per game and user, the level in play, its stars, the rating thresholds.</summary>
public sealed class MinigamesAssets : AssetGroup
{
    public readonly MinigameResults pixelHillsResults = new()
    {
        name = "pixelHillsResults", gameKey = "pixelhills", levelCount = 3, starsPerLevel = 3,
        allPickedStars = new GlobalStringList { name = "allPickedStars" },
        reachedLevelNumber = new GlobalInt { name = "reachedLevelNumber" },
    };

    public readonly MinigameResults starRollerResults = new()
    {
        name = "starRollerResults", gameKey = "starroller", levelCount = 3, starsPerLevel = 5,
        allPickedStars = new GlobalStringList { name = "allPickedStars" },
        reachedLevelNumber = new GlobalInt { name = "reachedLevelNumber" },
    };

    /// <summary>The platformer level to play (an index into the project's levels).</summary>
    public readonly GlobalInt pixelHillsLevel = new() { name = "levelIndex" };
    /// <summary>The runner level to play.</summary>
    public readonly GlobalInt starRollerLevel = new() { name = "levelNumber" };

    public readonly GlobalInt pickedStars = new() { name = "pickedStars" };
    public readonly GlobalInt levelStars = new() { name = "levelStars" };
    public readonly GlobalFloat lowThreshold = new() { name = "lowThreshold", initValue = 0.3f };
    public readonly GlobalFloat midThreshold = new() { name = "midThreshold", initValue = 0.6f };
    public readonly GlobalFloat perfectThreshold = new() { name = "perfectThreshold", initValue = 0.9f };
    public readonly GlobalFloat runnerProgress = new() { name = "globalProgress" };
    public readonly GlobalInt pixelHillsTotalStars = new() { name = "projectTotalStars" };
    public readonly GlobalInt starRollerTotalStars = new() { name = "projectTotalStars" };

    public readonly GlobalSceneObject minigamePlayer = new() { name = "ThePlayer" };
    public readonly GlobalSceneObject minigamePlayerStart = new() { name = "playerStart" };
    public readonly GlobalSceneObject minigameLevelContainer = new() { name = "levelContainer" };

    /// <summary>The game pad's raw input and the screen record of this client (never shared between clients).</summary>
    public readonly ukT_GPI_Global gamePadInput = new();
    public readonly ukT_Res_Global resolution = new();
}
