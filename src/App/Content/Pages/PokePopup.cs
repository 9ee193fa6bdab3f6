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
        FriendsKit.PromptTop(a, card, 280f, Palette.Accent, "!", 100f, 200f, 150f);
        var ok = TicketUi.BoundButton(card.Owner, "OkButton", a.Popup.popupButtonLabel, Palette.Go, Palette.OnDark, new Vector2(0f, -180f), "OK");
        ok.onClick.AddListener(() => FriendsKit.Close(a, view));
    });
}
