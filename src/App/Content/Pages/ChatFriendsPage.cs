using System.Numerics;
using Brintu.Engine;
using Brintu.App.Social;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The developer tools' way into the chat: the user's friends with their unread badges; a tap opens the chat.</summary>
public static class ChatFriendsPage
{
    public const string Id = "ChatFriends";

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("ChatFriendsPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var back = PageKit.IconButton(o, "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark));
            ContentArtwork.At(back.Rect!, 70f, new Vector2(120f, 120f), -430f);
            back.onClick.AddListener(a.viewsHandler.GoBack);
            var title = PageKit.Text(o, "Title", "dev_chat", "Chat with a friend", Palette.TextTitle, Palette.OnDark, FontStyle.Bold);
            ContentArtwork.At(title.rectTransform, 75f, new Vector2(700f, 110f));

            var list = ListViews.FriendList(o, "FriendList", new Vector2(940f, 1400f), 0, 200f, false);
            ContentArtwork.At(list.scrollRect!.Rect!, 260f, new Vector2(940f, 1400f));
            var status = PageKit.Plain(o, "Status", "", Palette.TextBody, Palette.OnDark);
            status.wrap = true;
            ContentArtwork.At(status.rectTransform, 700f, new Vector2(860f, 200f));
            status.Owner.SetActive(false);
            var unread = o.AddComponent<FriendListUnread>(u => u.list = list);
            o.AddComponent<ChatFriendPicker>(p =>
            {
                p.webRequest = a.webRequest;
                p.list = list;
                p.unread = unread;
                p.selectedFriend = a.Social.selectedFriend;
                p.status = status;
                p.openChat = () => a.viewsHandler.GoPage(ChatPage.Id, true, 0f);
            });
        });
    }
}
