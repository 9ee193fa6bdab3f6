using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The confirmation of a poke: the service's words (title, message, button), closed with its button.</summary>
public static class PokePopup
{
    public const string Name = "PokePopup";

    public static Template Build(Assets a) => FriendsKit.Popup(a, Name, new Vector2(900f, 560f), (card, view) =>
    {
        var badge = ContentArtwork.Circle("Badge", card.Owner, new Vector2(0f, 280f), 150f, Palette.Accent);
        var hand = PageKit.Plain(badge.Owner, "Mark", "!", 100f, Palette.OnDark, FontStyle.Bold);
        hand.rectTransform.CentredCard(new Vector2(150f, 150f));
        var title = PageKit.Bound(card.Owner, "Header", a.Popup.popupHeader, Palette.TextHeading, Palette.Ink, FontStyle.Bold);
        ContentArtwork.At(title.rectTransform, 100f, new Vector2(800f, 100f));
        var body = PageKit.Bound(card.Owner, "Body", a.Popup.popupBody, Palette.TextBody * 0.9f, Palette.InkSoft);
        ContentArtwork.At(body.rectTransform, 200f, new Vector2(800f, 150f));
        var ok = TicketUi.BoundButton(card.Owner, "OkButton", a.Popup.popupButtonLabel, Palette.Go, Palette.OnDark, new Vector2(0f, -180f), "OK");
        ok.onClick.AddListener(() => FriendsKit.Close(a, view));
    });
}
