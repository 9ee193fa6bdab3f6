using Brintu.App.Service;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>The request machinery: the base URL and the popup and waiting slots.</summary>
    public readonly ServiceAssets Service = new();
}
