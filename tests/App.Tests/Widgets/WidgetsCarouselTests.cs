/*
 * Runs the display carousel in a headless scene against a local picture server and checks which
 * slide, page, link and opacity are on show as frames pass. The constructor builds the view and
 * replaces the static Browser.Launch with a recorder; Dispose puts the old one back. Tests pass
 * slides to CarouselView.Show, step the host until CurrentSlide reaches an index, then read the
 * two picture pages and displayLinkUrl. Pictures are given different widths, so a texture's width
 * tells which one is showing.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;
using Brintu.App.Content;
using Brintu.Testing;

namespace Brintu.App.Tests;

public sealed class WidgetsCarouselTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly PictureServer server = new();
    readonly Assets a = new();
    readonly SceneObject view;
    readonly DisplayCarousel carousel;
    readonly List<string> opened = new();
    /// <summary>
    /// Taken by the field initialiser, which runs before the constructor body replaces
    /// Browser.Launch, so this is the launcher to restore.
    /// </summary>
    readonly Func<string, IReadOnlyList<string>, bool> launch = Browser.Launch;
    readonly List<string> logLines = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    readonly Action<string, string, LogLevel> onLog;

    public WidgetsCarouselTests()
    {
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        var canvas = Canvas.Create(host.Scene);
        var slot = UiRect.Create("TicketAdSlot", canvas.Owner);
        slot.sizeDelta = new Vector2(1000f, 560f);
        view = CarouselView.Build(a.Widgets.displayLinkUrl, slot);
        carousel = view.GetComponent<DisplayCarousel>()!;
        // Records the last argument, the address, and reports success without starting a browser.
        Browser.Launch = (_, args) => { opened.Add(args[^1]); return true; };
        onLog = (m, _, _) => { lock (logLines) logLines.Add(m); };
        Log.MessageLogged += onLog;
        host.Step();
    }

    public void Dispose()
    {
        // Browser.Launch and Log.MessageLogged are static, so anything left in place would reach
        // into later tests.
        Browser.Launch = launch;
        Log.MessageLogged -= onLog;
        host.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Empty strings stand for absent parts, so Slide() has neither picture nor video nor link.
    /// </summary>
    static CLASS_wh_display Slide(string image = "", string video = "", string link = "") =>
        new() { message = "m", image_url = image, video_url = video, redirect_url = link };

    string Png(string path, int w, int h) => server.Add(path, new Picture(w, h).EncodePng());

    /// <summary>
    /// The page not on show is inactive, so the fallback search passes true to include inactive
    /// objects.
    /// </summary>
    RawImage Page(int n) => host.Find<RawImage>("ImageSlidePage" + n) ?? host.FindObject("ImageSlidePage" + n, true)!.GetComponent<RawImage>()!;

    /// <summary>Runs until the carousel shows slide <paramref name="slide"/> and its fade has ended.</summary>
    void UntilShown(int slide)
    {
        // CurrentSlide changes when the fade begins, so the fade's length plus a small margin is
        // run before a test looks at opacity.
        Assert.True(host.RunUntil(() => carousel.CurrentSlide == slide, 15f), "slide " + slide + " never shown");
        host.Advance(carousel.animationDuration + 0.05f);
    }

    [Fact]
    public void Picture_slides_cycle_in_order_on_alternating_pages_with_their_links_skipping_other_slides()
    {
        string first = Png("/one.png", 40, 20), second = Png("/two.png", 60, 30);
        CarouselView.Show(view, [
            Slide(first, link: "https://sponsor.example/one"),
            Slide("", "", "https://text.example"),
            Slide(second, link: "https://sponsor.example/two"),
            Slide(first, "http://clip.example/v.mp4"),
            Slide(video: "http://127.0.0.1:9/v.mp4", link: "https://video.example"),
        ]);
        // The link stays blank until a slide appears; Show alone does not set it.
        Assert.Equal("", a.Widgets.displayLinkUrl.value);

        UntilShown(0);
        Assert.Equal("https://sponsor.example/one", a.Widgets.displayLinkUrl.value);
        Assert.True(Page(1).Owner.ActiveSelf && !Page(2).Owner.ActiveSelf);
        Assert.Equal((40, 1f), (carousel.currentSlidePage!.texture!.Width, carousel.currentSlidePage.color.a));
        Assert.Equal(1, new[] { Page(1), Page(2) }.Count(p => p.Owner.ActiveSelf));

        // Ends short of the full slide time, so slide 0 must still be current.
        host.Advance(carousel.slideDuration - 1f);
        Assert.Equal(0, carousel.CurrentSlide);
        // CurrentSlide is the position in the given list, skipped slides included: after 0 comes
        // 2, because slide 1 has no picture.
        UntilShown(2);
        Assert.Equal("https://sponsor.example/two", a.Widgets.displayLinkUrl.value);
        Assert.Equal((60, 1f), (Page(2).texture!.Width, Page(2).color.a));
        Assert.False(Page(1).Owner.ActiveSelf);
        Assert.Same(Page(2), carousel.currentSlidePage);

        // Both mixed slides and the video slide (its clip cannot be fetched) are passed over; the first comes back in page 1.
        UntilShown(0);
        Assert.True(Page(1).Owner.ActiveSelf && !Page(2).Owner.ActiveSelf);
        Assert.Equal(40, Page(1).texture!.Width);
        Assert.Equal("https://sponsor.example/one", a.Widgets.displayLinkUrl.value);
        // The first picture has been shown twice but requested once, so the second showing used
        // the copy already loaded.
        Assert.Equal((1, 1), (server.Hits("/one.png"), server.Hits("/two.png")));

        // The visit button opens the slide's link.
        host.TapObject("VisitLink");
        Assert.Equal(["https://sponsor.example/one"], opened);
    }

    [Fact]
    public void The_fade_takes_the_animation_time_and_Execute_restarts_from_the_first_slide()
    {
        string first = Png("/one.png", 40, 20), second = Png("/two.png", 60, 30);
        carousel.slideDuration = 1f;
        CarouselView.Show(view, [Slide(first, link: "https://one.example"), Slide(second, link: "https://two.example")]);
        // UntilShown would run the fade to its end, so this waits for the slide change alone and
        // then steps a quarter second into the fade.
        Assert.True(host.RunUntil(() => carousel.CurrentSlide == 0, 15f));
        host.Advance(0.25f);
        // The wide band accepts any partly faded value without fixing the shape of the fade.
        Assert.InRange(Page(1).color.a, 0.2f, 0.8f);
        UntilShown(1);

        // The same list is given again while slide 1 is up. The next two checks run before any
        // frame, so Show itself must blank the link and hide both pages.
        CarouselView.Show(view, carousel.displays);
        Assert.Equal("", a.Widgets.displayLinkUrl.value);
        Assert.False(Page(1).Owner.ActiveSelf || Page(2).Owner.ActiveSelf);
        UntilShown(0);
        Assert.Equal("https://one.example", a.Widgets.displayLinkUrl.value);
        // The log line shows that the earlier routine was ended, so two loops do not drive the
        // same pages.
        Assert.Contains("DisplayCarousel: slide routine stopped", logLines);

        // Parked with its page and shown again: the carousel starts over instead of staying blank.
        UntilShown(1);
        view.SetActive(false);
        host.Step(2);
        view.SetActive(true);
        // Read straight after activation, with no frame between: the restart clears the old link
        // at once.
        Assert.Equal("", a.Widgets.displayLinkUrl.value);
        UntilShown(0);
        Assert.True(Page(1).Owner.ActiveSelf);
    }


    [Theory]
    [InlineData("missing")]
    [InlineData("not a picture")]
    [InlineData("file:///etc/passwd")]
    [InlineData("too large")]
    public void A_slide_picture_that_cannot_be_had_shows_the_drawn_placeholder(string kind)
    {
        // "missing" is never registered and so gets a 404. The oversized picture is one pixel past
        // the limit in width and only 2 high, so one long side is enough to refuse it. The file
        // address falls to the default arm and is used as it stands.
        string url = kind switch
        {
            "missing" => server.Origin + "/missing.png",
            "not a picture" => server.Add("/junk.png", "<html>nope</html>"u8.ToArray()),
            "too large" => Png("/huge.png", DisplayCarousel.MaxPictureSide + 1, 2),
            _ => kind,
        };
        CarouselView.Show(view, [Slide(url, link: "https://sponsor.example")]);
        UntilShown(0);
        // The placeholder is recognised by its size, and it must be fully faded in with the
        // slide's link set, just as a loaded picture would be.
        Assert.Equal((CarouselPlaceholder.Width, CarouselPlaceholder.Height), (Page(1).texture!.Width, Page(1).texture!.Height));
        Assert.Equal(1f, Page(1).color.a);
        Assert.Equal("https://sponsor.example", a.Widgets.displayLinkUrl.value);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void The_visit_button_appears_only_for_web_links(string link)
    {
        var button = host.FindObject("VisitLink", true)!;
        // Starts from a web link so that the button is seen on first; otherwise a button that
        // never appears would pass too.
        a.Widgets.displayLinkUrl.value = "https://ok.example/";
        host.Step();
        Assert.True(button.ActiveSelf);
        a.Widgets.displayLinkUrl.value = link;
        host.Step();
        Assert.False(button.ActiveSelf);
        // Called directly because a hidden button cannot be tapped: the component must refuse the
        // link by itself, not rely on the button being hidden.
        view.GetComponent<DisplayCarousel_OpenLink>()!.Execute();
        Assert.Empty(opened);
    }

    [Fact]
    public void Text_only_slides_show_nothing_and_keep_the_loop_running()
    {
        // One slide has no picture and the other has both picture and video; neither kind is
        // shown, so CurrentSlide stays at -1.
        CarouselView.Show(view, [Slide(), Slide("http://a.example/x.png", "http://a.example/x.mp4")]);
        host.Step(20);
        Assert.Equal(-1, carousel.CurrentSlide);
        Assert.False(Page(1).Owner.ActiveSelf || Page(2).Owner.ActiveSelf);
        Assert.Equal("", a.Widgets.displayLinkUrl.value);
        // The loop still runs: a picture slide added later is picked up.
        carousel.displays.Add(Slide(Png("/late.png", 10, 10), link: "https://late.example"));
        // The added slide is third in the list, hence index 2. It is found without another Show,
        // so the loop reads the live list.
        UntilShown(2);
        Assert.Equal("https://late.example", a.Widgets.displayLinkUrl.value);
    }

    [Fact]
    public void A_full_size_slide_picture_is_decoded_off_the_main_thread_and_a_carousel_destroyed_meanwhile_takes_nothing()
    {
        // 1024 x 1024 pixels at 4 bytes each are 4,194,304 bytes, sixteen times the 262,144 a
        // single frame may allocate below.
        var big = new Picture(1024, 1024);
        big.Fill(new Color32(10, 120, 200));
        string first = server.Add("/big.png", big.EncodePng()), second = server.Add("/big2.png", big.EncodePng());
        CarouselView.Show(view, [Slide(first, link: "https://sponsor.example")]);
        // Frame by frame until it shows: no frame pays for the decode's 4 MB of pixels.
        long last = GC.GetAllocatedBytesForCurrentThread(), most = 0;
        Assert.True(host.RunUntil(() =>
        {
            // The counter covers the calling thread alone, so a decode on a worker does not show
            // here, while one on the main thread would make a single frame jump.
            long now = GC.GetAllocatedBytesForCurrentThread();
            most = Math.Max(most, now - last);
            last = GC.GetAllocatedBytesForCurrentThread();
            return carousel.CurrentSlide == 0;
        }, 15f));
        Assert.InRange(most, 0, 256 * 1024);
        Assert.Equal(1024, Page(1).texture!.Width);

        var errors = new List<string>();
        void OnError(string m, string _, LogLevel level) { if (level == LogLevel.Error) lock (errors) errors.Add(m); }
        Log.MessageLogged += OnError;
        try
        {
            // A second address is used so that this slide needs its own download and decode; the
            // first picture is already loaded.
            CarouselView.Show(view, [Slide(second)]);
            // Checked between frames: a decode seen running has not handed its result over yet.
            Assert.True(host.RunUntil(() => host.Context.BackgroundWorkInFlight > 0, 15f));
            // The view goes while the decode is still running, so its result arrives for a
            // carousel that no longer exists.
            view.Destroy();
            Assert.True(host.Quiesce());
            // A few more frames give a late hand-over the chance to log an error before the list
            // is checked.
            host.Step(5);
        }
        finally { Log.MessageLogged -= OnError; }
        Assert.Equal(0, host.Context.BackgroundWorkInFlight);
        Assert.Empty(errors);
        Assert.True(carousel.IsDestroyed);
        // One request proves that the picture was really fetched, so the test did not pass by
        // never starting the work.
        Assert.Equal(1, server.Hits("/big2.png"));
    }

    /// <summary>A clip that plays until the test ends it: enough to run the carousel's video slides without FFmpeg.</summary>
    sealed class ScriptedClip(ITexture frame) : ICarouselVideoPlayer
    {
        public string url { get; set; } = "";
        public bool isPrepared { get; private set; }
        public bool isPlaying { get; private set; }
        public bool hasFailed => false;
        /// <summary>
        /// Null until prepared, so the carousel has to call Prepare before it can show a frame.
        /// </summary>
        public ITexture? texture => isPrepared ? frame : null;
        public int plays;
        public void Prepare() => isPrepared = true;
        public void Play() { isPlaying = true; plays++; }
        public void Pause() => isPlaying = false;
        /// <summary>
        /// Also drops the prepared state, so a later showing must prepare the clip again.
        /// </summary>
        public void Stop() { isPlaying = false; isPrepared = false; }
        /// <summary>
        /// Clears isPlaying before raising the event, so a listener already sees a stopped clip.
        /// </summary>
        public void End() { isPlaying = false; loopPointReached?.Invoke(); }
        public event Action? loopPointReached;
    }

    [Fact]
    public void Once_the_loop_has_come_round_its_slide_changes_and_fades_allocate_nothing()
    {
        var clip = new ScriptedClip(new HeadlessRenderer().CreateTexture(new Picture(32, 18)));
        // Set before Show, so the video slide runs on the scripted clip from the first loop on.
        carousel.videoPlayer = clip;
        carousel.slideDuration = 1f;
        string first = Png("/one.png", 40, 20), second = Png("/two.png", 60, 30);
        CarouselView.Show(view, [
            Slide(first, link: "https://one.example"),
            Slide(video: "http://clip.example/v.mp4", link: "https://clip.example"),
            Slide(second, link: "https://two.example"),
        ]);
        var videoPage = host.FindObject("VideoSlidePage1", true)!.GetComponent<RawImage>()!;
        RawImage page1 = Page(1), page2 = Page(2);
        // Allocated once up front; Loop only writes numbers into it, so noting results adds
        // nothing to the measured bytes.
        var seen = new int[4];
        // Steps frames (no waiting on the clock, no closures) until the slide is on screen.
        void Until(int slide)
        {
            // Gives up silently after 600 frames; a slide that never came then shows as a wrong
            // number in seen.
            for (int n = 0; n < 600 && carousel.CurrentSlide != slide; n++) host.Step();
        }
        // One loop: picture, clip (ended after a second of play), picture, back to the first; each change
        // faded. What was on screen is noted without allocating and checked afterwards.
        void Loop()
        {
            // Expects slide 0 to be on screen and leaves it there again, so runs can follow one
            // another.
            host.Advance(carousel.animationDuration + carousel.slideDuration);
            Until(1);
            host.Advance(1f);
            seen[0] = clip.isPlaying && videoPage.texture == clip.texture && carousel.currentSlidePage == videoPage ? 1 : 0;
            // The scripted clip never ends by itself, so the loop would stay on the video slide
            // without this call.
            clip.End();
            Until(2);
            host.Advance(carousel.animationDuration + 0.1f);
            seen[1] = carousel.currentSlidePage!.texture!.Width;
            Until(0);
            host.Advance(carousel.animationDuration + 0.1f);
            seen[2] = carousel.currentSlidePage!.texture!.Width;
            // Counts the active pages; 1 means that the faded-out page was put away.
            seen[3] = (page1.Owner.ActiveSelf ? 1 : 0) + (page2.Owner.ActiveSelf ? 1 : 0) + (videoPage.Owner.ActiveSelf ? 1 : 0);
        }
        // The first loop fetches the pictures, checks the links and makes each page's fade-out completion.
        Assert.True(host.RunUntil(() => carousel.CurrentSlide == 0, 15f));
        Assert.True(host.RunUntil(() => carousel.CurrentSlide == 1, 15f));
        clip.End();
        Assert.True(host.RunUntil(() => carousel.CurrentSlide == 2, 15f));
        Assert.True(host.RunUntil(() => carousel.CurrentSlide == 0, 15f));
        // A further loop before measuring, so costs of running Loop for the first time stay out of
        // the figures.
        Loop();

        Assert.Equal(0, SteadyAllocation.Least(Loop));
        // In order: the clip was playing on its page, the second picture (60 wide) followed, then
        // the first (40 wide), with one page active at the end.
        Assert.Equal([1, 60, 40, 1], seen);
        Assert.Equal(1f, carousel.currentSlidePage!.color.a);
        Assert.Equal("https://one.example", a.Widgets.displayLinkUrl.value);
        // One play came from the loop stepped by hand, one from the single Loop call and one from
        // each measured window.
        Assert.Equal(2 + SteadyAllocation.Windows, clip.plays);
    }
}
