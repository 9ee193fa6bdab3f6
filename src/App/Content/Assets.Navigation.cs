using Brintu.App.Screens;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>The navigator and the game-wide globals.</summary>
    public readonly NavigationAssets Navigation = new();
}
