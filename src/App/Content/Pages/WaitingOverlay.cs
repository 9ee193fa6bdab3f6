using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The waiting overlay: a dimmed page with a spinner while a request is out.</summary>
public static class WaitingOverlay
{
    public const string Name = "WaitingOverlay";

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template(Name, o =>
        {
            PageKit.ViewRoot(o, a, ViewType.Overlay);
            var dim = UiRect.Create("Dim", o);
            dim.Stretch();
            dim.Owner.AddComponent<Image>().color = Palette.Dim;
            var pill = UiRect.Create("Pill", o);
            pill.sizeDelta = new Vector2(560f, 360f);
            pill.Owner.AddComponent<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; i.raycastTarget = false; });
            var spinner = ContentArtwork.SpinnerRing(pill.Owner, 150f, Palette.Accent);
            spinner.Rect!.anchoredPosition = new Vector2(0f, 55f);
            var text = PageKit.Text(pill.Owner, "Text", "please_wait", "Please wait…", Palette.TextBody, Palette.Ink, FontStyle.Bold);
            text.rectTransform.sizeDelta = new Vector2(500f, 80f);
            text.rectTransform.anchoredPosition = new Vector2(0f, -100f);
        });
    }
}
