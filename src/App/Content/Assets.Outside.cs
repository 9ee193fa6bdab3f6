using Brintu.App.Outside;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>What links and the outside services bring in.</summary>
    public readonly OutsideAssets Outside = new();
}
