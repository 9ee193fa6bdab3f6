/*
 * Builds a page that lists friends, shows the user's own id and sends friend requests by id.
 * ChatFriendPicker is the centre: it receives the list, the unread component, the status label and
 * the shared selected friend, along with the action that opens the chat page. ChatPage reads the
 * same a.Social.selectedFriend, so the choice travels through that shared value and not through
 * the navigation call.
 */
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
            var page = UiNode.Of(o);
            var back = PageKit.IconButton(page, "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark))
                .Setup(r => ContentArtwork.At(r, 70f, new Vector2(120f, 120f), -430f)).Part;
            back.onClick.AddListener(a.Navigation.viewsHandler.GoBack);
            var title = PageKit.Text(o, "Title", "dev_chat", "Chat with a friend", Palette.TextTitle, Palette.OnDark, FontStyle.Bold);
            ContentArtwork.At(title.rectTransform, 75f, new Vector2(700f, 110f));

            // Who you are, and a friend request by user id: two people who invite each other are friends.
            var me = PageKit.Plain(o, "YourId", "", Palette.TextBody, Palette.OnDarkSoft);
            ContentArtwork.At(me.rectTransform, 215f, new Vector2(900f, 60f));
            me.Owner.AddComponent<YourIdLabel>(y => { y.label = me; y.userId = a.Account.userUId; y.prefix = ChatPage.Text("chat_your_id", "Your user id: "); });
            // The field and the button share a row: their centres are 475 apart (-170 to 305) and
            // their half widths add up to 280 + 165 = 445, which leaves a gap of 30. Change a
            // width and the offsets must follow.
            var field = PageKit.Field(page, "FriendIdField", "chat_friend_id", "Friend's user id", ContentType.Standard, 560f)
                .Setup(r => ContentArtwork.At(r, 300f, new Vector2(560f, PageKit.FieldHeight), -170f)).Part;
            field.characterLimit = 20;
            var invite = PageKit.BigButton(page, "InviteButton", "chat_invite", "Add friend", new Vector2(330f, PageKit.FieldHeight), Palette.Go, Palette.GoDeep)
                .Setup(r => ContentArtwork.At(r, 300f, new Vector2(330f, PageKit.FieldHeight), 305f)).Part;

            var list = ListViews.FriendList(o, "FriendList", new Vector2(940f, 1300f), 0, 200f, false);
            // Positions the scroll area that holds the list, so the list moves with its viewport.
            UiNode.Of(list.scrollRect!.Owner).Setup(r => ContentArtwork.At(r, 470f, new Vector2(940f, 1300f)));
            var status = PageKit.Plain(o, "Status", "", Palette.TextBody, Palette.Ink);
            status.wrap = true;
            ContentArtwork.At(status.rectTransform, 560f, new Vector2(860f, 200f));
            // Starts hidden because it lies over the top part of the list's area; the picker holds
            // the reference to it.
            status.Owner.SetActive(false);
            var unread = o.AddComponent<FriendListUnread>(u => u.list = list);
            var picker = o.AddComponent<ChatFriendPicker>(p =>
            {
                p.webRequest = a.Service.webRequest;
                p.list = list;
                p.unread = unread;
                p.selectedFriend = a.Social.selectedFriend;
                p.status = status;
                p.localise = ChatPage.Text;
                p.openChat = () => a.Navigation.viewsHandler.GoPage(ChatPage.Id, true, 0f);
            });
            // Shared by the button and the field's submit. The field is cleared only in the answer
            // callback, so the typed id stays visible until then, and an empty answer clears it
            // without opening a popup.
            void Invite() => picker.Invite(field.text, answer =>
            {
                field.text = "";
                if (answer.Length > 0) MessagePopup.ShowOwn(a, "chat_invite", "Add friend", "chat_invite_answer", answer);
            });
            invite.onClick.AddListener(Invite);
            field.onSubmit.AddListener(_ => Invite());
        });
    }
}
