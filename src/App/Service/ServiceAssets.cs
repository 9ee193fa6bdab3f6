using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Service;

/// <summary>
/// The request machinery's share of the data assets: the base URL and the three slots any endpoint's
/// onFail / onExecute / onSuccess can be pointed at (the content wires them at start-up to the generic
/// message popup and the waiting overlay).
/// </summary>
public sealed class ServiceAssets : AssetGroup
{
    public readonly WebRequest webRequest = new() { name = "WebRequestsUrl" };

    public readonly EventSlot openMessagePopup = new();
    public readonly EventSlot showWaiting = new();
    public readonly EventSlot hideWaiting = new();
}
