using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Social;
using Brintu.App.Widgets;
using Brintu.App.Localisation;

namespace Brintu.App.Content;

/// <summary>What the friend pages share: the header with its back button, section titles, popups and endpoint wiring.</summary>
public static class FriendsKit
{
    public const float HeaderHeight = 170f;

    /// <summary>The header strip: back on the left, the localised title in the middle.</summary>
    public static UiNode Header(UiNode page, Assets a, string key, string english)
    {
        var header = page.Box("Header").TopStrip(HeaderHeight);
        header.Object.AddComponent<Image>(i => { i.color = Palette.BackgroundTop.WithAlpha(0.65f); i.raycastTarget = false; });
        var back = PageKit.IconButton(header, "BackButton", 110f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark))
            .Setup(r => ContentArtwork.At(r, 30f, new Vector2(110f, 110f), -445f));
        back.Part.onClick.AddListener(a.Navigation.viewsHandler.GoBack);
        var title = PageKit.Text(header.Object, "Title", key, english, Palette.TextTitle * 0.85f, Palette.OnDark, FontStyle.Bold);
        title.wrap = false;
        title.overflow = TextOverflow.Ellipsis;
        ContentArtwork.At(title.rectTransform, 30f, new Vector2(680f, 110f));
        return header;
    }

    /// <summary>A small heading over a section, on the dark background.</summary>
    public static Label SectionTitle(SceneObject parent, string name, string key, string english)
    {
        var l = PageKit.Text(parent, name, key, english, Palette.TextSmall, Palette.OnDarkSoft, FontStyle.Bold, TextAnchor.MiddleLeft);
        l.wrap = false;
        l.overflow = TextOverflow.Ellipsis;
        return l;
    }

    /// <summary>A text shown in place of a list while it has no rows.</summary>
    public static SceneObject EmptyHint(SceneObject list, string key, string english)
    {
        var hint = PageKit.Text(list, "EmptyHint", key, english, Palette.TextSmall, Palette.InkSoft);
        hint.rectTransform.Stretch(60f, 20f, 60f, 20f);
        hint.raycastTarget = false;
        return hint.Owner;
    }

    /// <summary>The localised text of a key, or the English default while the table lacks it.</summary>
    public static string Localised(string key, string english)
    {
        var text = Brintu_LocalizationSystemManager.instance?.GetLocaleStringValue(key);
        return string.IsNullOrEmpty(text) || text == Brintu_LocalizationSystemManager.NotFound ? english : text;
    }

    /// <summary>
    /// The endpoint pattern's request and popup texts, the waiting overlay while it runs and the message popup
    /// on failure (not for the lists, whose failures set no popup texts).
    /// </summary>
    public static T Endpoint<T>(SceneObject o, Assets a, bool popupOnSuccess = false, bool popupOnFail = true) where T : WebRequestEndpoint, new()
    {
        var e = o.AddComponent<T>();
        e.webRequest = a.Service.webRequest;
        e.popupHeader = a.Popup.popupHeader;
        e.popupBody = a.Popup.popupBody;
        e.popupButtonLabel = a.Popup.popupButtonLabel;
        e.onExecute = Ev(o, typeof(T).Name + "Execute", a.Service.showWaiting.Invoke);
        e.onFail = Ev(o, typeof(T).Name + "Fail", popupOnFail ? () => { a.Service.hideWaiting.Invoke(); a.Service.openMessagePopup.Invoke(); } : a.Service.hideWaiting.Invoke);
        e.onSuccess = Ev(o, typeof(T).Name + "Success", popupOnSuccess ? () => { a.Service.hideWaiting.Invoke(); a.Service.openMessagePopup.Invoke(); } : a.Service.hideWaiting.Invoke);
        return e;
    }

    public static EventVariable Ev(SceneObject parent, string name, Action action)
    {
        var o = new SceneObject(name);
        var ev = o.AddComponent<EventVariable>();
        ev.eventSlot.AddListener(action);
        o.SetParent(parent);
        return ev;
    }

    /// <summary>A popup: a dimmed backdrop that takes every touch and a rounded card of <paramref name="size"/>.</summary>
    public static Template Popup(Assets a, string name, Vector2 size, Action<UiRect, ViewsHandler_View> fill) => new(name, o =>
    {
        var view = PageKit.ViewRoot(o, a, ViewType.Popup);
        view.dimPageTemplate = TabsArtwork.DimLayer();
        view.animateInStart.AddListener(view.ShowDimPage);
        var blocker = UiRect.Create("Blocker", o);
        blocker.Stretch();
        blocker.Owner.AddComponent<Image>().color = Color.Clear;
        var card = TicketUi.Box(o, "Card", size, Palette.Card, Palette.Radius);
        fill(card, view);
    });

    /// <summary>A prompt's top: a round badge with its mark over the popup's header and body (the shared popup texts).</summary>
    public static void PromptTop(Assets a, UiRect card, float badgeY, Color badgeColor, string mark, float markSize, float bodyTop, float bodyHeight)
    {
        var badge = ContentArtwork.Circle("Badge", card.Owner, new Vector2(0f, badgeY), 150f, badgeColor);
        var glyph = PageKit.Plain(badge.Owner, "Mark", mark, markSize, Palette.OnDark, FontStyle.Bold);
        glyph.rectTransform.CentredCard(new Vector2(150f, 150f));
        var title = PageKit.Bound(card.Owner, "Header", a.Popup.popupHeader, Palette.TextHeading, Palette.Ink, FontStyle.Bold);
        ContentArtwork.At(title.rectTransform, 100f, new Vector2(800f, 100f));
        var body = PageKit.Bound(card.Owner, "Body", a.Popup.popupBody, Palette.TextBody * 0.9f, Palette.InkSoft);
        ContentArtwork.At(body.rectTransform, bodyTop, new Vector2(800f, bodyHeight));
    }

    public static void Close(Assets a, ViewsHandler_View view)
    {
        if (view.IsDestroyed) return;
        a.Navigation.viewsHandler.RemoveView(view);
    }
}
