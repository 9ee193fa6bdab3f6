using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Social;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The friends page's parts of a friend row: the weekly points beside the rank, and on the right the
/// play-together star, the chat button (only when the app has a chat page) and the remove button.
/// </summary>
public static class FriendRow
{
    const float Button = 96f, Gap = 16f;

    public static void Decorate(SceneObject row, ListItem item, Assets a, EventSlotString[] events)
    {
        item.textEventSlots = events;
        float h = UiNode.Of(row).Rect.sizeDelta.Y, right = 30f + 3 * Button + 2 * Gap + 20f;
        item.textName!.rectTransform.Stretch(60f + h * 0.7f, h * 0.45f, right, h * 0.08f);
        item.textRank!.rectTransform.Stretch(60f + h * 0.7f, h * 0.1f, right + 260f, h * 0.52f);
        var points = PageKit.Plain(row, "Points", "", h * 0.22f, Palette.InkSoft, align: TextAnchor.MiddleLeft);
        points.wrap = false;
        points.overflow = TextOverflow.Ellipsis;
        points.raycastTarget = false;
        points.rectTransform.Stretch(60f + h * 0.7f + 130f, h * 0.1f, right, h * 0.52f);
        // The unread badge sits on the avatar's corner, clear of the buttons.
        var badge = UiNode.Of(item.notificationView!).Rect;
        badge.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), badge.pivot, badge.sizeDelta, new Vector2(30f + h * 0.7f, h * 0.25f));

        var star = RoundButton(row, "PlayTogetherButton", 0, Palette.CardLine, out var face);
        ContentArtwork.Star(face.Owner, Vector2.Zero, Button * 0.6f, Palette.OnDark);
        var chat = RoundButton(row, "ChatButton", 1, Palette.Accent, out var chatFace);
        ChatIcon(chatFace.Owner, Button * 0.55f);
        var remove = RoundButton(row, "RemoveButton", 2, Palette.CardSoft, out var removeFace);
        var cross = PageKit.Plain(removeFace.Owner, "Cross", "×", Button * 0.6f, Palette.Danger, FontStyle.Bold);
        cross.raycastTarget = false;
        cross.rectTransform.CentredCard(new Vector2(Button, Button));

        row.AddComponent<FriendRowActions>(r =>
        {
            r.listItem = item;
            r.points = points;
            r.pointsWord = () => FriendsKit.Localised("wheel_points", "points");
            r.background = row.GetComponent<Image>();
            r.playTogether = star;
            r.playTogetherFace = face;
            r.chat = chat;
            r.delete = remove;
            r.selectedFriend = a.Social.selectedFriend;
            r.openChat = () => a.Navigation.viewsHandler.GoPage(FriendsPage.ChatPageId, true, 0f);
            r.chatAvailable = () => a.Navigation.viewsHandler.FindInTree(FriendsPage.ChatPageId) != null;
            r.placeholderName = () => FriendsKit.Localised(WebRequest_Brintu_ListFriends.UnknownFriendKey, WebRequest_Brintu_ListFriends.UnknownFriendEnglish);
        });
    }

    /// <summary>
    /// A round button at position <paramref name="index"/> from the left of the button group. Each keeps its
    /// own slot from the row's right edge, so a hidden chat button leaves the others where they are.
    /// </summary>
    static Button RoundButton(SceneObject row, string name, int index, Color color, out Image face)
    {
        var r = UiNode.Of(UiRect.Create(name, row)).Setup(x => x.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f),
            new Vector2(Button, Button), new Vector2(-30f - (2 - index) * (Button + Gap), 0f))).Rect;
        face = r.Owner.AddComponent<Image>(i => { i.color = color; i.cornerRadius = Button / 2f; });
        var f = face;
        return r.Owner.AddComponent<Button>(b => b.targetGraphic = f);
    }

    /// <summary>A speech bubble.</summary>
    static void ChatIcon(SceneObject parent, float size)
    {
        var bubble = ContentArtwork.Shape("Bubble", parent, new Vector2(0f, size * 0.08f), new Vector2(size, size * 0.72f), Palette.OnDark, size * 0.3f);
        bubble.raycastTarget = false;
        var tail = ContentArtwork.Shape("Tail", parent, new Vector2(-size * 0.22f, -size * 0.3f), new Vector2(size * 0.24f, size * 0.24f), Palette.OnDark, size * 0.04f);
        tail.raycastTarget = false;
    }
}
