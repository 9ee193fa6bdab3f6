/*
 * Keeps these values in readonly variable objects created with each Assets instance, so code
 * holding a reference keeps seeing the same object.
 */
using Brintu.App.State;
namespace Brintu.App.Content;

// The settings page's switches and the server screen's texts.
public sealed partial class Assets
{
    // Settings page.
    public readonly GlobalBool alarmActive = new() { name = "alarmActive", storeKey = "alarmActive" };
    /// <summary>
    /// Sets no storeKey, unlike alarmActive, whose key equals its name.
    /// </summary>
    public readonly GlobalBool hasActiveNotifications = new() { name = "hasActiveNotifications" };
    public readonly GlobalString switchServerTabLabel = new() { name = "switchServerTabLabel" };
    public readonly GlobalString switchServerButtonLabel = new() { name = "switchServerButtonLabel" };
    public readonly GlobalString serverURL = new() { name = "serverURL" };
}
