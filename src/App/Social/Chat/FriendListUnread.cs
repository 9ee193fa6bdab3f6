using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.App.Social;

/// <summary>
/// Keeps a friend list's unread badges on the chat store's counts: on every change of the user's unread
/// state the counts by friend are read again and handed to the list.
/// </summary>
public sealed class FriendListUnread : Component
{
    public ListHandler? list;

    DatabaseAPI? store;

    protected override void OnStart()
    {
        store = APIHandler.Instance?.databaseAPI;
        if (store == null) return;
        store.ListenForUsersMessage(_ => Refresh(), e => Log.Warning("Chat: friend list unread listener: " + e.InnerException?.Message));
        Refresh();
    }

    /// <summary>Reads the counts by friend now (also after the list got new data).</summary>
    public void Refresh()
    {
        var auth = APIHandler.Instance?.authAPI;
        if (store == null || auth == null || !auth.IsSignedIn || list == null) return;
        store.GetUnreadMessages(map => { if (list.IsAlive()) list.AddUserChatsData(map); }, auth.GetUserID());
    }

    protected override void OnDestroyed() => store?.StopListeningForUserMessages(this);
}
