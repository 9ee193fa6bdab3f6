/*
 * Connects a sign-in endpoint to the shared service, popup, account and home variables, then gives
 * it handlers for start, success and failure. Event builds those handlers and also serves other
 * pages.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>What every sign-in form shares: the variables it writes, the waiting overlay, home on success, the popup on failure.</summary>
public static class SignInWiring
{
    public static void Wire(SignInEndpoint e, Assets a)
    {
        e.webRequest = a.Service.webRequest;
        e.popupHeader = a.Popup.popupHeader;
        e.popupBody = a.Popup.popupBody;
        e.popupButtonLabel = a.Popup.popupButtonLabel;
        a.Account.WireTo(e);
        e.FriendsMessagesCount = a.Home.FriendsMessagesCount;
        e.AllFriendsNotificationsCount = a.Home.AllFriendsNotificationsCount;
        e.onExecute = Event(e.Owner, "onExecute", a.Service.showWaiting.Invoke);
        // The overlay is hidden before leaving for home, and likewise before the failure popup
        // below, so neither ends up behind it.
        e.onSuccess = Event(e.Owner, "onSuccess", () => { a.Service.hideWaiting.Invoke(); AppPages.GoHome(a); });
        e.onFail = Event(e.Owner, "onFail", () => { a.Service.hideWaiting.Invoke(); MessagePopup.ShowPlain(a); });
    }

    /// <summary>
    /// The event sits on a new child object of the owner, which keeps several events apart by name.
    /// Calling it twice with one name makes two separate events.
    /// </summary>
    public static EventVariable Event(SceneObject owner, string name, Action action)
    {
        var holder = new SceneObject(name, owner);
        var ev = holder.AddComponent<EventVariable>();
        ev.eventSlot.AddListener(action);
        return ev;
    }
}
