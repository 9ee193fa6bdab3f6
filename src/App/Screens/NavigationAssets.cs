using Brintu.App.State;

namespace Brintu.App.Screens;

/// <summary>The navigator and the game-wide globals.</summary>
public sealed class NavigationAssets : AssetGroup
{
    public readonly ViewsHandler viewsHandler = new() { name = "ViewsHandler" };
    public readonly GameGlobals gameGlobals = new() { name = "GameGlobals" };
}
