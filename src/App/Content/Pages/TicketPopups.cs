using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;
using Brintu.App.Localisation;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The three popups a ticket tab opens when its slot cannot be played: locked (needs a friend), can't play
/// yet, and blocked with the slot's own title and message.
/// </summary>
public static class TicketPopups
{
    public const string LockedTitleKey = "ticket_locked_title", LockedTextKey = "ticket_locked_text";
    public const string CantPlayTitleKey = "ticket_cant_play_title", CantPlayTextKey = "ticket_cant_play_text";
    public const string OkKey = "popup_ok";

    public static Template LockedFriend(Assets a) => Popup(a, "LockedFriendPopup", TabsArtwork.LockedBadge,
        (parent, label) => Localise(label, LockedTitleKey, "Play with a friend"),
        (parent, label) => Localise(label, LockedTextKey, "Add a friend to unlock the friend ticket."));

    public static Template CantPlay(Assets a) => Popup(a, "CantPlayPopup", TabsArtwork.WaitBadge,
        (parent, label) => Localise(label, CantPlayTitleKey, "Not yet"),
        (parent, label) => Localise(label, CantPlayTextKey, "Play the tickets before this one first."));

    /// <summary>The texts are the slot's, put into popupHeader and popupBody by the tab just before it opens.</summary>
    public static Template Blocked(Assets a) => Popup(a, "BlockedPopup", TabsArtwork.LockedBadge,
        (parent, label) => Bind(label, a.Popup.popupHeader),
        (parent, label) => Bind(label, a.Popup.popupBody));

    /// <summary>A label showing the text of a key, English until the table has it.</summary>
    public static void Localise(Label label, string key, string english)
    {
        label.text = english;
        label.Owner.AddComponent<Brintu_LocalizeStringComponent>(c => { c.entryName = key; c.localizedText = label; });
    }

    static void Bind(Label label, GlobalString text)
    {
        label.text = text.value ?? "";
        label.Owner.AddComponent<GlobalString_TextTwo>(t =>
        {
            t.textComponent = label;
            t.globalStrings = [text];
            t.separator = "";
            t.drawOnStart = true;
        });
    }

    static Template Popup(Assets a, string name, Func<SceneObject, float, SceneObject> icon,
        Action<SceneObject, Label> title, Action<SceneObject, Label> body) => new(name, o =>
    {
        o.AddComponent<UiRect>().Stretch();
        o.AddComponent<GroupSettings>();
        var view = o.AddComponent<ViewsHandler_View>(v =>
        {
            v.theViewsHandler = a.Navigation.viewsHandler;
            v.theViewType = ViewType.Popup;
            v.dimPageTemplate = TabsArtwork.DimLayer();
        });
        view.animateInStart.AddListener(view.ShowDimPage);

        var centre = new Vector2(0.5f, 0.5f);
        var card = TabsArtwork.Place(UiRect.Create("Card", o), centre, new Vector2(0f, 40f), new Vector2(880f, 760f));
        var cardImage = card.Owner.AddComponent<Image>();
        cardImage.color = Palette.Card;
        cardImage.cornerRadius = Palette.Radius * 1.5f;

        var badge = icon(card.Owner, 190f);
        TabsArtwork.Place(badge.Rect!, new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(190f, 190f));

        var heading = Label.Create("Title", card.Owner, "", Palette.TextHeading, Palette.Ink);
        heading.fontStyle = FontStyle.Bold;
        heading.alignment = TextAnchor.MiddleCenter;
        heading.wrap = true;
        heading.raycastTarget = false;
        TabsArtwork.Place(heading.Rect!, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(780f, 130f));
        title(card.Owner, heading);

        var text = Label.Create("Body", card.Owner, "", Palette.TextBody, Palette.InkSoft);
        text.alignment = TextAnchor.MiddleCenter;
        text.wrap = true;
        text.raycastTarget = false;
        TabsArtwork.Place(text.Rect!, new Vector2(0.5f, 1f), new Vector2(0f, -370f), new Vector2(760f, 220f));
        body(card.Owner, text);

        var ok = TabsArtwork.PillButton("OkButton", card.Owner, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(440f, 120f),
            Palette.Go, Palette.OnDark, "OK", out var okLabel);
        Localise(okLabel, OkKey, "OK");
        ok.onClick.AddListener(view.RemoveView);
    });
}
