/*
 * Returns a template whose callback sets up the view root and background, then stacks logo,
 * tagline and spinner ring in a centred column.
 */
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
        // Checked outside the callback, so a null throws from this call rather than when the
        // template is built.
        ArgumentNullException.ThrowIfNull(a);
        return new Template("StartPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            UiNode.Of(o).Column("Splash").Stretch().Align(Align.Center, Align.Center).Spacing(40f).Children(splash =>
            {
                splash.Add(ContentArtwork.Logo(splash.Object, 360f));
                PageKit.Text(splash, "Tagline", "start_tagline", "Scratch, spin and win – every day", Palette.TextHeading, Palette.OnDarkSoft).Size(900f, 150f);
                // The column's spacing applies on both sides of this box, so tagline and ring
                // stand 40 + 90 + 40 = 170 units apart.
                splash.Box("Gap").Height(90f);
                splash.Add(ContentArtwork.SpinnerRing(splash.Object, 130f, Palette.Gold));
            });
        });
    }
}
