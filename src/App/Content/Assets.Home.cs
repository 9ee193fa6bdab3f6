using Brintu.App.Home;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>The home refresh's outputs.</summary>
    public readonly HomeAssets Home = new();
}
