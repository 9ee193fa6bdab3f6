using Brintu.App.Service;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>The generic message popup's texts and action.</summary>
    public readonly MessagePopupAssets Popup = new();
}
