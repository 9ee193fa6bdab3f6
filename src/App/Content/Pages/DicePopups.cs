/*
 * Builds the card that DicePage adds as a sub view when its finish event fires. The body and
 * ranking texts follow variables in the Dice assets, so they show what those hold and take no
 * arguments. Both buttons first remove the view through Close and then run their event, and the
 * replay button is shown according to a shared variable.
 */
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
        // The dim layer is made from the template set above, so that has to be assigned before the
        // view starts to animate in.
        view.animateInStart.AddListener(view.ShowDimPage);
        // Takes every touch around the card.
        var popup = UiNode.Of(o);
        popup.Box("Blocker").Stretch().With<Image>(i => i.color = Color.Clear);

        var card = popup.Box("Card").CentredCard(920f, 820f).With<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });
        // The medal sits on the card's top edge.
        var medal = ContentArtwork.Shape("Medal", card.Object, new Vector2(0f, 410f), new Vector2(180f, 180f), Palette.Gold, 90f);
        medal.outlineWidth = 8f;
        medal.outlineColor = Palette.GoldDeep;
        PageKit.Plain(UiNode.Of(medal.Owner), "Star", "★", 110f, Palette.OnDark, FontStyle.Bold).Stretch();

        var message = card.Column("Message").Stretch().Padding(new Padding(0f, 0f, 130f, 0f)).Spacing(15f).Align(Align.Start, Align.Center);
        PageKit.Text(message, "Header", "dozeder_final_popup_headline", "Well played!", Palette.TextTitle, Palette.Ink, FontStyle.Bold).Size(820f, 100f);
        PageKit.Bound(message, "Body", a.Dice.finalpopupBody, Palette.TextBody, Palette.Ink).Size(820f, 140f);
        PageKit.Bound(message, "Ranking", a.Dice.dozederRankingMessage, Palette.TextBody, Palette.Accent, FontStyle.Bold).Size(820f, 80f);
        var ok = PageKit.BigButton(message, "OkButton", "dozeder_final_popup_button_label", "OK", new Vector2(620f, 140f), Palette.Go, Palette.GoDeep).Part;
        // Closing comes first, so the event's handlers can open another view without this popup
        // being removed after it.
        ok.onClick.AddListener(() => { Close(a, view); a.Dice.dozederFinishedPopupButtonEvent.Execute(); });
        ok.Owner.AddComponent<DefaultButton>();
        var again = PageKit.BigButton(message, "PlayAgainButton", "dice_play_again", "Play again", new Vector2(620f, 120f), Palette.Accent, Palette.Ink).Part;
        again.onClick.AddListener(() => { Close(a, view); a.Dice.dozederFinishedPopup_Left_Button.Execute(); });
        // The condition is hosted on the card, which stays active while the button itself is
        // switched off.
        TicketUi.ShowWhile(card.Object, again.Owner, a.Dice.dozederFinishedPopupLeftButtonGlobalBool);
    });

    static void Close(Assets a, ViewsHandler_View view)
    {
        // A second tap or a removal from elsewhere can leave the view already destroyed; it is
        // then not removed again, but the button's event still runs.
        if (!view.IsDestroyed) a.Navigation.viewsHandler.RemoveView(view);
    }
}
