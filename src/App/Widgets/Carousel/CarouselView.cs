using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Widgets;

/// <summary>The carousel as a ticket page places it: a rounded frame filling its parent, the slide pages and a "visit" button.</summary>
public static class CarouselView
{
    public const string Name = "AdCarousel";

    /// <summary>Builds the carousel under <paramref name="parent"/>; start it with <see cref="Show"/>.</summary>
    public static SceneObject Build(GlobalString linkUrl, UiRect parent)
    {
        var frame = UiRect.Create(Name, parent.Owner);
        frame.Stretch();
        var back = frame.Owner.AddComponent<Image>();
        back.color = Palette.CardSoft;
        back.cornerRadius = Palette.Radius;
        back.raycastTarget = false;
        frame.Owner.AddComponent<Mask>();

        // Beneath the pages: what shows until the first slide has faded in.
        var waiting = UiRect.Create("Placeholder", frame.Owner);
        waiting.Stretch();
        var waitingImage = waiting.Owner.AddComponent<RawImage>();
        waitingImage.raycastTarget = false;
        waiting.Owner.AddComponent<CarouselPlaceholderTexture>(p => p.target = waitingImage);

        RawImage Page(string name)
        {
            var r = WidgetArt.Place(UiRect.Create(name, frame.Owner), WidgetArt.Centre, Vector2.Zero,
                new Vector2(CarouselPlaceholder.Width, CarouselPlaceholder.Height));
            var img = r.Owner.AddComponent<RawImage>();
            img.raycastTarget = false;
            return img;
        }
        var video1 = Page("VideoSlidePage1");
        var video2 = Page("VideoSlidePage2");
        var image1 = Page("ImageSlidePage1");
        var image2 = Page("ImageSlidePage2");

        var text = Label.Create("SlideText", frame.Owner, "", Palette.TextSmall, Palette.Ink);
        text.rectTransform.Stretch(24f, 24f, 24f, 24f);
        text.alignment = TextAnchor.LowerCenter;
        text.raycastTarget = false;

        var visit = WidgetArt.IconButton("VisitLink", frame.Owner, new Vector2(1f, 1f), new Vector2(-62f, -62f), 84f,
            Palette.Card.WithAlpha(0.92f), Palette.Accent, WidgetArt.Icon.Open);
        var open = frame.Owner.AddComponent<DisplayCarousel_OpenLink>(o => { o.linkUrl = linkUrl; o.button = visit; });
        visit.onClick.AddListener(open.Execute);

        var player = frame.Owner.AddComponent<VideoPlayer>();
        frame.Owner.AddComponent<DisplayCarousel>(c =>
        {
            c.videoPlayer = new CarouselVideoPlayer(player);
            c.linkUrl = linkUrl;
            c.videoSlidePage_1 = video1; c.videoSlidePage_2 = video2;
            c.imageSlidePage_1 = image1; c.imageSlidePage_2 = image2;
            c.text = text; c.textRectTransform = text.rectTransform;
            c.fitFrame = frame;
        });
        return frame.Owner;
    }

    /// <summary>Hands the slides of a ticket to a built carousel and starts it from the first.</summary>
    public static void Show(SceneObject carousel, List<CLASS_wh_display>? slides)
    {
        var c = carousel.GetComponent<DisplayCarousel>();
        if (c == null) return;
        c.displays = slides ?? new List<CLASS_wh_display>();
        carousel.GetComponent<DisplayCarousel_OpenLink>()?.Learn(c.displays);
        c.Execute();
    }
}
