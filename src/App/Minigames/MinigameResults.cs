using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.Engine;
using System.Globalization;

namespace Brintu.App.Minigames;

/// <summary>
/// One mini-game's results: the stars picked per level (a list of integer texts, one per level) and the
/// highest level reached, stored under keys of the signed-in user so two people on one device keep their own.
/// </summary>
public sealed class MinigameResults : DataAsset
{
    public string gameKey = "";
    public GlobalStringList allPickedStars = new();
    /// <summary>The level a player may play up to (0: only the first).</summary>
    public GlobalInt reachedLevelNumber = new();
    public int levelCount;
    public int starsPerLevel = 3;
    /// <summary>The signed-in user's id, whose results are read and written.</summary>
    public GlobalString? userId;
    string? loadedFor;

    /// <summary>Loads the signed-in user's results unless they are loaded already (without a user variable: once).</summary>
    public void EnsureLoaded()
    {
        if (userId != null) LoadFor(userId.value);
        else if (loadedFor == null) LoadFor(null);
    }

    /// <summary>Points the stored keys at <paramref name="userId"/> and loads that user's results.</summary>
    public void LoadFor(string? userId)
    {
        string user = string.IsNullOrEmpty(userId) ? "guest" : userId;
        if (loadedFor == user) return;
        loadedFor = user;
        // Only letters, digits and a few marks go into a store key.
        var safe = new System.Text.StringBuilder();
        foreach (char ch in user) safe.Append(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' ? ch : '_');
        allPickedStars.storeKey = "minigames." + gameKey + "." + safe + ".allPickedStars";
        reachedLevelNumber.storeKey = "minigames." + gameKey + "." + safe + ".reachedLevelNumber";
        reachedLevelNumber.LoadFromStore();
        var init = new Brintu.App.Minigames.TileMaps.GlobalStringList_InitLevelsCount { globalStringList = allPickedStars, levelCount = levelCount };
        init.Init();
    }

    public int StarsOf(int level)
    {
        EnsureLoaded();
        var list = allPickedStars.value?.list;
        if (list == null || (uint)level >= (uint)list.Count) return 0;
        return int.TryParse(list[level], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    public bool IsFinished(int level) { EnsureLoaded(); return reachedLevelNumber.value > level; }
    public bool IsUnlocked(int level) { EnsureLoaded(); return level == 0 || reachedLevelNumber.value >= level; }

    public int TotalStars
    {
        get
        {
            int sum = 0;
            for (int i = 0; i < levelCount; i++) sum += StarsOf(i);
            return sum;
        }
    }

    /// <summary>A finished level: keeps the best star count and unlocks the next level.</summary>
    public void RecordFinished(int level, int stars)
    {
        EnsureLoaded();
        if ((uint)level >= (uint)levelCount) return;
        if (stars > StarsOf(level)) allPickedStars.SetValueIndex(level, stars.ToString(CultureInfo.InvariantCulture));
        if (reachedLevelNumber.value < level + 1) reachedLevelNumber.SetValue(level + 1);
    }
}

/// <summary>
/// Says whether a game may run this frame: not while paused, finished, or while a popup or an ad covers it.
/// Writes the shared running flag the arcade behaviours read.
/// </summary>
public sealed class MinigameFreeze : Component
{
    public GameGlobals? theGameGlobals;
    public bool paused;
    public bool finished;
    /// <summary>True while something is drawn over the game (a popup, an ad); set by the page.</summary>
    public Func<bool>? covered;

    public bool Running => !paused && !finished && !(covered?.Invoke() ?? false);

    protected override void OnUpdate()
    {
        if (theGameGlobals != null) theGameGlobals.gameRunning = Running;
    }

    protected override void OnDisabled()
    {
        if (theGameGlobals != null) theGameGlobals.gameRunning = false;
    }
}
