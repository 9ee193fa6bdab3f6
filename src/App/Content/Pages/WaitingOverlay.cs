/*
 * Builds the overlay template for waiting times: a full-size dim layer with a centred card on top,
 * holding a spinner and a localised text.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The waiting overlay: a dimmed page with a spinner while a request is out.</summary>
public static class WaitingOverlay
{
    /// <summary>
    /// Also passed to the template as its name, so code that looks for the overlay by name should
    /// use this constant.
    /// </summary>
    public const string Name = "WaitingOverlay";

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template(Name, o =>
        {
            PageKit.ViewRoot(o, a, ViewType.Overlay);
            var overlay = UiNode.Of(o);
            overlay.Box("Dim").Stretch().With<Image>(i => i.color = Palette.Dim);
            overlay.Column("Pill").CentredCard(560f, 360f).Spacing(40f).Align(Align.Center, Align.Center)
                .With<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; i.raycastTarget = false; })
                .Children(pill =>
                {
                    // Spinner, gap and text take 150 + 40 + 80 = 270 of the card's 360, so
                    // centring leaves 45 above and below.
                    pill.Add(ContentArtwork.SpinnerRing(pill.Object, 150f, Palette.Accent));
                    PageKit.Text(pill, "Text", "please_wait", "Please wait…", Palette.TextBody, Palette.Ink, FontStyle.Bold).Size(500f, 80f);
                });
        });
    }
}
