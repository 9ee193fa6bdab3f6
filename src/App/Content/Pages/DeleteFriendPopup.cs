using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The confirmation before a friend is removed: the prompt's texts, Cancel, and Remove (which runs the stored OK).</summary>
public static class DeleteFriendPopup
{
    public const string Name = "DeleteFriendPopup";

    public static Template Build(Assets a) => FriendsKit.Popup(a, Name, new Vector2(900f, 620f), (card, view) =>
    {
        var badge = ContentArtwork.Circle("Badge", card.Owner, new Vector2(0f, 310f), 150f, Palette.Danger);
        var cross = PageKit.Plain(badge.Owner, "Cross", "×", 110f, Palette.OnDark, FontStyle.Bold);
        cross.rectTransform.CentredCard(new Vector2(150f, 150f));
        var title = PageKit.Bound(card.Owner, "Header", a.Popup.popupHeader, Palette.TextHeading, Palette.Ink, FontStyle.Bold);
        ContentArtwork.At(title.rectTransform, 100f, new Vector2(800f, 100f));
        var body = PageKit.Bound(card.Owner, "Body", a.Popup.popupBody, Palette.TextBody * 0.9f, Palette.InkSoft);
        ContentArtwork.At(body.rectTransform, 210f, new Vector2(800f, 190f));

        var cancel = PageKit.BigButton(UiNode.Of(card), "CancelButton", "popup_cancel", "Cancel", new Vector2(370f, 130f), Palette.Locked, Palette.InkSoft)
            .Setup(r => ContentArtwork.At(r, 440f, new Vector2(370f, 130f), -200f)).Part;
        cancel.onClick.AddListener(() => FriendsKit.Close(a, view));
        var ok = PageKit.BigButton(UiNode.Of(card), "OkButton", "friends_remove", "Remove", new Vector2(370f, 130f), Palette.Danger, Palette.Danger * new Color(0.7f, 0.7f, 0.7f))
            .Setup(r => ContentArtwork.At(r, 440f, new Vector2(370f, 130f), 200f)).Part;
        ok.onClick.AddListener(() =>
        {
            FriendsKit.Close(a, view);
            a.Social.friendPromptOk.Execute();
        });
    });
}
