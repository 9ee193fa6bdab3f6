using System.Collections;
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;

namespace Brintu.App.Widgets;

/// <summary>
/// What the carousel needs of a video player (URL source): the engine's player will implement it. Until one
/// is set, video slides are passed over.
/// </summary>
public interface ICarouselVideoPlayer
{
    string url { get; set; }
    void Prepare();
    bool isPrepared { get; }
    bool isPlaying { get; }
    /// <summary>The clip cannot be played (no decoder, not a video, unreachable); the slide is passed over.</summary>
    bool hasFailed { get; }
    /// <summary>The current video frame, shown in the slide page.</summary>
    ITexture? texture { get; }
    void Play();
    void Pause();
    void Stop();
    /// <summary>Raised when the video reaches its end.</summary>
    event Action? loopPointReached;
}

/// <summary>
/// The ticket page's advertisement carousel: cycles endlessly through the service's slides, fading each
/// picture (or video) in over the previous one on two alternating pages per kind, and keeps the slide's link
/// in <see cref="linkUrl"/> for a "visit" button.
/// </summary>
public sealed class DisplayCarousel : Component
{
    /// <summary>Pictures larger than this (either side) are refused and shown as the placeholder.</summary>
    public const int MaxPictureSide = 2048;
    public const int MaxPictureBytes = 8 * 1024 * 1024;
    public const int DownloadSeconds = 20;
    public const float VideoStopDelay = 5f;

    public List<CLASS_wh_display> displays = new();
    public Vector2 imageAnchoredPosition;
    public ICarouselVideoPlayer? videoPlayer;
    public bool loopVideo;
    public Label? text;
    public UiRect? textRectTransform;
    public RawImage? videoSlidePage_1;
    public RawImage? videoSlidePage_2;
    public RawImage? imageSlidePage_1;
    public RawImage? imageSlidePage_2;
    public int slideIndex;
    public float slideDuration = 6f;
    public float animationDuration = 0.5f;
    public GlobalString? linkUrl;
    public RawImage? currentSlidePage;

    // Editor-set, not read.
    public Vector2 textAnchoredPosition;
    public EventSlot videoOnFinished = new();
    public int previousSlideIndex = -1;
    public float slideStartTime;
    public bool animationOut = true;
    public bool displayText;
    public TweenName tweenName;
    public EventSlot onNextSlide = new();
    public string linkId = "";

    /// <summary>When set, picture pages are scaled to fit inside this frame; otherwise they keep the picture's pixel size.</summary>
    public UiRect? fitFrame;

    Routine? slideRoutine;
    IEnumerator? preparedRoutine;
    // Pictures stay for the carousel's life: an endless loop must not download the same slide every few seconds.
    readonly Dictionary<string, ITexture?> pictures = new(StringComparer.Ordinal);
    IRenderer? renderer;
    ITexture? placeholder;
    Action? onVideoEnd;
    WaitSeconds? slideWait;
    RawImage? leavingPage;
    readonly List<(RawImage page, Action hide)> hideAtEnd = new(4);
    bool videoEndRegistered;
    bool started;

    /// <summary>The slide now on screen (index into <see cref="displays"/>), -1 before the first.</summary>
    public int CurrentSlide { get; private set; } = -1;

    protected override void OnStart()
    {
        RegisterVideoEnd();
    }

    // Routines end when the object is parked; a carousel that was started begins again when its page returns.
    protected override void OnEnabled()
    {
        if (started && (slideRoutine == null || slideRoutine.IsDone)) Execute();
    }

    protected override void OnDestroyed()
    {
        if (videoEndRegistered && videoPlayer != null && onVideoEnd != null) videoPlayer.loopPointReached -= onVideoEnd;
        if (renderer != null)
        {
            foreach (var t in pictures.Values) if (t != null) renderer.DestroyTexture(t);
            if (placeholder != null) renderer.DestroyTexture(placeholder);
        }
        pictures.Clear();
        placeholder = null;
    }

    /// <summary>Restarts the carousel from the first of <see cref="displays"/>.</summary>
    public void Execute()
    {
        Init();
        started = true;
        linkUrl?.SetValue("");
        if (preparedRoutine != null && Owner.ActiveInHierarchy)
        {
            slideRoutine = StartRoutine(preparedRoutine);
            preparedRoutine = null;
        }
    }

    /// <summary>Stops the running loop, hides the slide pages and the text.</summary>
    public void Init()
    {
        if (slideRoutine != null && !slideRoutine.IsDone)
        {
            Log.Info("DisplayCarousel: slide routine stopped");
            slideRoutine.Stop();
        }
        slideRoutine = null;
        slideIndex = 0;
        CurrentSlide = -1;
        preparedRoutine = SlideLoop();
        foreach (var page in (ReadOnlySpan<RawImage?>)[videoSlidePage_1, videoSlidePage_2, imageSlidePage_1, imageSlidePage_2])
            if (page != null) HideAtEnd(page);
        Hide(videoSlidePage_1);
        Hide(videoSlidePage_2);
        Hide(imageSlidePage_1);
        Hide(imageSlidePage_2);
        currentSlidePage = null;
        leavingPage = null;
        if (text != null) text.Owner.SetActive(false);
    }

    static void Hide(RawImage? page)
    {
        if (page == null || !page.IsAlive()) return;
        Tween.StopOn(page, TweenProperty.ColorAlpha);
        page.color = page.color.WithAlpha(0f);
        page.Owner.SetActive(false);
    }

    public static bool IsPictureSlide(CLASS_wh_display? d) => d != null && !string.IsNullOrEmpty(d.image_url) && string.IsNullOrEmpty(d.video_url);
    public static bool IsVideoSlide(CLASS_wh_display? d) => d != null && !string.IsNullOrEmpty(d.video_url) && string.IsNullOrEmpty(d.image_url);

    // One routine for the whole loop, its waits shared and its fades without closures: a slide change
    // allocates nothing once every picture of the loop has been fetched.
    IEnumerator SlideLoop()
    {
        int i = 0;
        while (true)
        {
            var list = displays;
            if (list == null || list.Count == 0) yield break;
            if (i >= list.Count) i = 0;
            var slide = list[i];
            if (IsPictureSlide(slide))
            {
                // One picture slide: download (first time only), show on the free page, fade in over the last slide, stay.
                yield return Wait.EndOfFrame;
                if (!pictures.ContainsKey(slide.image_url!)) yield return PictureSlideStep(slide, i);
                var fadeIn = ShowPicture(slide, i);
                if (fadeIn is { } shown)
                {
                    if (leavingPage != null) { yield return null; FadeOutLeaving(); }
                    while (!shown.IsDone) yield return null;
                    yield return SlideWait();
                }
            }
            else if (IsVideoSlide(slide) && videoPlayer is { } player)
            {
                // One video slide: prepare the (muted) player on the slide's URL, fade its page in over the last
                // slide and play to the end; the next slide then fades in over the last frame. A clip that cannot
                // play passes the slide over.
                RegisterVideoEnd();
                player.url = slide.video_url!;
                player.Prepare();
                while (!player.isPrepared && !player.hasFailed) yield return Wait.EndOfFrame;
                var fadeIn = player.isPrepared ? ShowVideo(player, slide, i) : null;
                if (fadeIn is { } shown)
                {
                    if (leavingPage != null) { yield return null; FadeOutLeaving(); }
                    while (!shown.IsDone) yield return null;
                    while (player.isPlaying && !player.hasFailed) yield return null;
                }
            }
            yield return Wait.EndOfFrame;
            i++;
        }
    }

    /// <summary>Fetches a slide's picture the first time the loop meets it; shown or not, it is kept.</summary>
    IEnumerator PictureSlideStep(CLASS_wh_display slide, int index)
    {
        string url = slide.image_url!;
        if (!pictures.ContainsKey(url))
        {
            var download = Download(url);
            if (download != null)
                while (!download.IsDone) yield return Wait.EndOfFrame;
            var decode = download != null ? Decode(url, download.Result) : null;
            if (decode != null)
                while (!decode.IsDone) yield return Wait.EndOfFrame;
            pictures[url] = decode != null ? ToTexture(url, decode) : null;
        }
    }

    /// <summary>Puts the slide's picture on the free page and starts its fade; null when there is no page.</summary>
    Tween? ShowPicture(CLASS_wh_display slide, int index)
    {
        var texture = pictures[slide.image_url!] ?? Placeholder();
        var page = imageSlidePage_1 != null && imageSlidePage_1.Owner.ActiveSelf ? imageSlidePage_2 : imageSlidePage_1;
        if (page == null || !page.IsAlive()) return null;
        page.texture = texture;
        var rect = page.rectTransform;
        var size = texture != null ? new Vector2(texture.Width, texture.Height) : new Vector2(CarouselPlaceholder.Width, CarouselPlaceholder.Height);
        rect.sizeDelta = size;
        float scale = 1f;
        if (fitFrame != null && size.X > 0f && size.Y > 0f && fitFrame.width > 0f && fitFrame.height > 0f)
            scale = MathF.Min(fitFrame.width / size.X, fitFrame.height / size.Y);
        rect.localScale = new Vector3(scale, scale, 1f);
        rect.anchoredPosition = imageAnchoredPosition;

        var fadeIn = ShowOver(page);
        CurrentSlide = index;
        linkUrl?.SetValue(slide.redirect_url ?? "");
        return fadeIn;
    }

    /// <summary>Puts the prepared clip on the free video page, starts its fade and plays it; null when there is no page.</summary>
    Tween? ShowVideo(ICarouselVideoPlayer player, CLASS_wh_display slide, int index)
    {
        var page = videoSlidePage_1 != null && videoSlidePage_1.Owner.ActiveSelf ? videoSlidePage_2 : videoSlidePage_1;
        if (page == null || !page.IsAlive()) return null;
        if (player.texture is { Width: > 0, Height: > 0 } t)
        {
            var rect = page.rectTransform;
            rect.sizeDelta = new Vector2(t.Width, t.Height);
            float scale = fitFrame != null && fitFrame.width > 0f && fitFrame.height > 0f ? MathF.Min(fitFrame.width / t.Width, fitFrame.height / t.Height) : 1f;
            rect.localScale = new Vector3(scale, scale, 1f);
            rect.anchoredPosition = imageAnchoredPosition;
        }
        var fadeIn = ShowOver(page);
        page.texture = player.texture;
        player.Play();
        CurrentSlide = index;
        linkUrl?.SetValue(slide.redirect_url ?? "");
        return fadeIn;
    }

    WaitSeconds SlideWait()
    {
        if (slideWait == null || slideWait.Seconds != slideDuration) slideWait = new WaitSeconds(slideDuration);
        return slideWait;
    }

    /// <summary>
    /// Fades <paramref name="page"/> in; the slide on screen stops where it is and fades out from the next
    /// frame (<see cref="FadeOutLeaving"/>), unless it is shown again meanwhile.
    /// </summary>
    Tween ShowOver(RawImage page)
    {
        var old = currentSlidePage;
        leavingPage = null;
        if (old != null && old != page && old.IsAlive() && Owner.ActiveInHierarchy)
        {
            Tween.StopOn(old, TweenProperty.ColorAlpha);
            leavingPage = old;
        }
        page.Owner.SetActive(true);
        currentSlidePage = page;
        return Tween.ColorAlpha(this, page, 1f, animationDuration);
    }

    void FadeOutLeaving()
    {
        var page = leavingPage;
        leavingPage = null;
        if (page == null || page.color.a == 0f || page == currentSlidePage || !page.IsAlive()) return;
        Tween.ColorAlpha(this, page, 0f, animationDuration, onComplete: HideAtEnd(page));
    }

    // One completion per page, made when the loop starts: the fade-out parks its page when it ends.
    Action HideAtEnd(RawImage page)
    {
        for (int i = 0; i < hideAtEnd.Count; i++)
            if (hideAtEnd[i].page == page) return hideAtEnd[i].hide;
        var hide = Parks(page.Owner);
        hideAtEnd.Add((page, hide));
        return hide;
    }

    // A method of its own: a closure's captures are made on entry to the method that holds them.
    static Action Parks(SceneObject obj) => () => obj.SetActive(false);

    void RegisterVideoEnd()
    {
        if (videoEndRegistered || loopVideo || videoPlayer == null) return;
        onVideoEnd ??= OnVideoEnd;
        videoPlayer.loopPointReached += onVideoEnd;
        videoEndRegistered = true;
    }

    void OnVideoEnd()
    {
        if (displays == null || slideIndex < 0 || slideIndex >= displays.Count) return;
        if (string.IsNullOrEmpty(displays[slideIndex]?.video_url) || videoPlayer == null) return;
        videoPlayer.Pause();
        if (Owner.ActiveInHierarchy) StartRoutine(StopVideoLater(videoPlayer));
    }

    static IEnumerator StopVideoLater(ICarouselVideoPlayer player)
    {
        yield return Wait.Seconds(VideoStopDelay);
        player.Stop();
    }

    /// <summary>Starts the picture's download; null (and a log line) for an address that is not http(s).</summary>
    static WebOperation? Download(string url)
    {
        if (Browser.Validate(url) == null)
        {
            Log.Warning("DisplayCarousel: not a web address, slide shows the placeholder");
            return null;
        }
        return WebClient.Send(new HttpRequestData("GET", url) { TimeLimitSeconds = DownloadSeconds });
    }

    /// <summary>Starts decoding the downloaded picture on a worker; null (and a log line) for a failed download.</summary>
    static PictureDecode? Decode(string url, WebResponse response)
    {
        if (response.IsNetworkError || response.Status < 200 || response.Status > 299)
        {
            Log.Warning("DisplayCarousel: slide picture failed (" + (response.IsNetworkError ? response.Error.ToString() : response.Status.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "): " + url);
            return null;
        }
        return PictureDecode.Png(response.Bytes, MaxPictureSide, MaxPictureBytes);
    }

    // The texture is made here, on the main thread: the renderer is main-thread only.
    ITexture? ToTexture(string url, PictureDecode decoded)
    {
        if (decoded.Picture == null)
        {
            Log.Warning("DisplayCarousel: slide picture unreadable (" + decoded.Error + "): " + url);
            return null;
        }
        renderer ??= UiSystem.For(Owner.Scene)?.Renderer;
        return renderer?.CreateTexture(decoded.Picture);
    }

    ITexture? Placeholder()
    {
        if (placeholder != null) return placeholder;
        renderer ??= UiSystem.For(Owner.Scene)?.Renderer;
        placeholder = renderer?.CreateTexture(CarouselPlaceholder.Draw());
        return placeholder;
    }
}
