using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The dice game's end-of-game popup: the service's final text and ranking, OK and play again.</summary>
public static class DicePopups
{
    public static Template EndOfGame(Assets a) => new("DiceEndOfGamePopup", o =>
    {
        ArgumentNullException.ThrowIfNull(a);
        o.AddComponent<UiRect>(r => r.Stretch());
        o.AddComponent<GroupSettings>();
        var view = o.AddComponent<ViewsHandler_View>(v =>
        {
            v.theViewsHandler = a.Navigation.viewsHandler;
            v.theViewType = ViewType.Popup;
            v.dimPageTemplate = TabsArtwork.DimLayer();
        });
        view.animateInStart.AddListener(view.ShowDimPage);
        // Takes every touch around the card.
        var blocker = UiRect.Create("Blocker", o);
        blocker.Stretch();
        blocker.Owner.AddComponent<Image>().color = Color.Clear;

        var card = UiRect.Create("Card", o);
        card.sizeDelta = new Vector2(920f, 820f);
        card.Owner.AddComponent<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });
        var medal = ContentArtwork.Shape("Medal", card.Owner, new Vector2(0f, 410f), new Vector2(180f, 180f), Palette.Gold, 90f);
        medal.outlineWidth = 8f;
        medal.outlineColor = Palette.GoldDeep;
        var star = PageKit.Plain(medal.Owner, "Star", "★", 110f, Palette.OnDark, FontStyle.Bold);
        star.rectTransform.Stretch();

        var head = PageKit.Text(card.Owner, "Header", "dozeder_final_popup_headline", "Well played!", Palette.TextTitle, Palette.Ink, FontStyle.Bold);
        head.rectTransform.sizeDelta = new Vector2(820f, 100f);
        head.rectTransform.anchoredPosition = new Vector2(0f, 230f);
        var body = PageKit.Bound(card.Owner, "Body", a.Dice.finalpopupBody, Palette.TextBody, Palette.Ink);
        body.rectTransform.sizeDelta = new Vector2(820f, 140f);
        body.rectTransform.anchoredPosition = new Vector2(0f, 100f);
        var rank = PageKit.Bound(card.Owner, "Ranking", a.Dice.dozederRankingMessage, Palette.TextBody, Palette.Accent, FontStyle.Bold);
        rank.rectTransform.sizeDelta = new Vector2(820f, 80f);
        rank.rectTransform.anchoredPosition = new Vector2(0f, -10f);

        var ok = PageKit.BigButton(card.Owner, "OkButton", "dozeder_final_popup_button_label", "OK", new Vector2(620f, 140f), Palette.Go, Palette.GoDeep);
        ok.Owner.Rect!.anchoredPosition = new Vector2(0f, -150f);
        ok.onClick.AddListener(() => { Close(a, view); a.Dice.dozederFinishedPopupButtonEvent.Execute(); });
        var again = PageKit.BigButton(card.Owner, "PlayAgainButton", "dice_play_again", "Play again", new Vector2(620f, 120f), Palette.Accent, Palette.Ink);
        again.Owner.Rect!.anchoredPosition = new Vector2(0f, -300f);
        again.onClick.AddListener(() => { Close(a, view); a.Dice.dozederFinishedPopup_Left_Button.Execute(); });
        TicketUi.ShowWhile(card.Owner, again.Owner, a.Dice.dozederFinishedPopupLeftButtonGlobalBool);
    });

    static void Close(Assets a, ViewsHandler_View view)
    {
        if (!view.IsDestroyed) a.Navigation.viewsHandler.RemoveView(view);
    }
}
