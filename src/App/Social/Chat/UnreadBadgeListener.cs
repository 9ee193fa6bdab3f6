using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Social;

/// <summary>
/// The home's message and notification counters, following the chat store live: on every change of the
/// user's unread state the total is read again; the friend-message count is that total and the
/// all-notifications count adds the friend requests.
/// </summary>
public sealed class UnreadBadgeListener : Component
{
    public GlobalInt? FriendMessageCount;
    public GlobalInt? FriendRequestCount;
    public GlobalInt? AllFriendsNotificationsCount;

    DatabaseAPI? store;

    protected override void OnStart()
    {
        store = APIHandler.Instance?.databaseAPI;
        if (store == null) return;
        store.ListenForUsersMessage(OnChanged, e => Log.Warning("Chat: unread state listener: " + e.InnerException?.Message));
        Log.Info("IMessage start");
    }

    void OnChanged(UserChat? _)
    {
        var auth = APIHandler.Instance?.authAPI;
        if (store == null || auth == null || !auth.IsSignedIn) return;
        store.GetAllUnreadMessages(Apply, auth.GetUserID());
    }

    /// <summary>Writes the counters for a total of <paramref name="unread"/> messages.</summary>
    public void Apply(int unread)
    {
        FriendMessageCount?.SetValue(unread);
        FriendMessageCount?.SaveToStore();
        int all = unread + (FriendRequestCount?.value ?? 0);
        AllFriendsNotificationsCount?.SetValue(all);
        AllFriendsNotificationsCount?.SaveToStore();
    }

    protected override void OnDestroyed() => store?.StopListeningForUserMessages(this);
}
