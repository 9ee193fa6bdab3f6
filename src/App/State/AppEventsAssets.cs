/*
 * Groups four shared events as public instance fields, because AssetGroup finds assets by
 * reflecting over those; a property, static or private field would be skipped.
 */
namespace Brintu.App.State;

/// <summary>Notifications that several pages raise or listen to.</summary>
public sealed class AppEventsAssets : AssetGroup
{
    public readonly GameEvent logoutEvent = new() { name = "logoutEvent" };
    public readonly GameEvent updateInterfaceEvent = new() { name = "updateInterfaceEvent" };
    public readonly GameEvent scratchTicketFinished = new() { name = "scratchTicketFinished" };
    public readonly GameEvent scratchTicketNew = new() { name = "scratchTicketNew" };
}
