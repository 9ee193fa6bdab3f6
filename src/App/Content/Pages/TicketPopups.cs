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

    /// <summary>Sets up a wrapping label that takes no taps.</summary>
    public static void Text(Label l, float size, Color color, TextAnchor align)
    {
        l.text = "";
        l.fontSize = size;
        l.color = color;
        l.alignment = align;
        l.wrap = true;
        l.raycastTarget = false;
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

        var card = UiNode.Of(o).Box("Card").CentredCard(880f, 760f, new Vector2(0f, 40f))
            .With<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius * 1.5f; });
        // The badge sits centred on the card's top edge.
        UiNode.Of(icon(card.Object, 190f)).TopCentre(190f, 190f, -95f);

        var message = card.Column("Message").Stretch().Padding(new Padding(0f, 0f, 125f, 0f)).Spacing(40f).Align(Align.Start, Align.Center);
        var heading = message.Add<Label>("Title", l => Text(l, Palette.TextHeading, Palette.Ink, TextAnchor.MiddleCenter)).Size(780f, 130f).Part;
        heading.fontStyle = FontStyle.Bold;
        title(card.Object, heading);
        body(card.Object, message.Add<Label>("Body", l => Text(l, Palette.TextBody, Palette.InkSoft, TextAnchor.MiddleCenter)).Size(760f, 220f).Part);

        var ok = message.Add(TabsArtwork.PillButton("OkButton", message.Object, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(440f, 120f),
            Palette.Go, Palette.OnDark, "OK", out var okLabel)).Part;
        Localise(okLabel, OkKey, "OK");
        ok.onClick.AddListener(view.RemoveView);
        ok.Owner.AddComponent<DefaultButton>();
    });
}
