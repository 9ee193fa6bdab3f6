using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The splash shown at start-up while the stored sign-in is tried.</summary>
public static class StartPage
{
    public const string Id = "Start";

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("StartPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var logo = ContentArtwork.Logo(o, 360f);
            logo.anchoredPosition = new Vector2(0f, 220f);
            var tagline = PageKit.Text(o, "Tagline", "start_tagline", "Scratch, spin and win – every day", Palette.TextHeading, Palette.OnDarkSoft);
            tagline.rectTransform.sizeDelta = new Vector2(900f, 150f);
            tagline.rectTransform.anchoredPosition = new Vector2(0f, -170f);
            var spinner = ContentArtwork.SpinnerRing(o, 130f, Palette.Gold);
            spinner.Rect!.anchoredPosition = new Vector2(0f, -480f);
        });
    }
}
