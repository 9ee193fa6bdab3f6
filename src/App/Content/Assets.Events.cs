using Brintu.App.State;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>Notifications that several pages raise or listen to.</summary>
    public readonly AppEventsAssets Events = new();
}
