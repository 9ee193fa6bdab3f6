/*
 * Builds the card once with two children stretched over the same area, one for loading and one for
 * failure, and hands both to a LoadStatePanel with the retry action. The panel is returned with
 * its card inactive, so nothing shows until that object is activated.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>Builds a <see cref="LoadStatePanel"/>: a rounded card with a spinner, or a message and Retry.</summary>
public static class LoadStateView
{
    public static LoadStatePanel Build(SceneObject parent, string name, Vector2 size, Vector2 centre, Action retry)
    {
        var rect = UiRect.Create(name, parent);
        rect.sizeDelta = size;
        rect.anchoredPosition = centre;
        rect.Owner.AddComponent<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });

        var loading = UiRect.Create("Loading", rect.Owner);
        loading.Stretch();
        var spinner = ContentArtwork.SpinnerRing(loading.Owner, 150f, Palette.Accent);
        spinner.Owner.Rect!.anchoredPosition = new Vector2(0f, 60f);
        var wait = PageKit.Text(loading.Owner, "LoadingText", "loading_text", "Loading…", Palette.TextBody, Palette.InkSoft);
        wait.rectTransform.sizeDelta = new Vector2(size.X - 80f, 90f);
        wait.rectTransform.anchoredPosition = new Vector2(0f, -90f);

        var failed = UiRect.Create("Failed", rect.Owner);
        failed.Stretch();
        // Set when shown (the failure's own words, or the table's general one), so no refresh replaces it.
        var message = PageKit.Plain(failed.Owner, "FailedText", "", Palette.TextBody, Palette.Ink);
        message.rectTransform.sizeDelta = new Vector2(size.X - 100f, size.Y * 0.5f);
        message.rectTransform.anchoredPosition = new Vector2(0f, size.Y * 0.15f);
        // The width is capped at 460 and otherwise leaves 120 units of the card free: a card 500
        // wide gets a button of 380, one of 580 or more gets 460.
        var retryButton = PageKit.BigButton(failed.Owner, "RetryButton", "popup_retry", "Retry", new Vector2(MathF.Min(460f, size.X - 120f), PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
        retryButton.Rect!.anchoredPosition = new Vector2(0f, -size.Y * 0.28f);
        failed.Owner.SetActive(false);

        var panel = rect.Owner.AddComponent<LoadStatePanel>(p =>
        {
            p.loading = loading.Owner; p.failed = failed.Owner; p.message = message; p.retryButton = retryButton; p.retry = retry;
            // A function and not a string, so the lookup runs when the text is asked for, not
            // while the card is built.
            p.defaultMessage = () => MessagePopup.Lookup("load_failed", "This could not be loaded.");
        });
        // Hides the whole card; its loading child stays active and only the failed one is off, so
        // activating the card alone shows the spinner.
        rect.Owner.SetActive(false);
        return panel;
    }
}
