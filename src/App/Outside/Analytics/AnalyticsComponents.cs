using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>The analytics SDK stand-in's start: one "initialised" line in the outside-events file.</summary>
public sealed class GameAnalytics_InitAtStart : Component
{
    public void Init() => OutsideEventsFile.Append("game-analytics", "initialised", [new("version", Device.AppVersion)]);
}

/// <summary>A design event: the path (parts separated by ':') plus the optional shared suffix.</summary>
public sealed class GameAnalytics_SendEvent : Component
{
    public bool executeOnStart = true;
    public string eventPath = "SecretWeapons:NuclearCannon";
    public GlobalString? globalEventPath;

    protected override void OnStart()
    {
        if (executeOnStart) Execute();
    }

    public void Execute()
    {
        var path = eventPath + (globalEventPath?.value ?? "");
        Log.Info("Analytics design event " + path);
        OutsideEventsFile.Append("game-analytics", "design", [new("path", path)]);
    }
}

/// <summary>The second analytics SDK's start.</summary>
public sealed class ByteBrewEnablerController : Component
{
    public void Init() => OutsideEventsFile.Append("byte-brew", "initialised", [new("version", Device.AppVersion)]);
}
