using Brintu.App.Dice;
using Brintu.App.Wheels;
using Brintu.App.Home;
using Brintu.App.Account;
using Brintu.App.Localisation;
using Brintu.App.Tickets;
using Brintu.App.Outside;
using Brintu.App.Widgets;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.State;
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Content;

/// <summary>
/// The video-ad page (developer tools): the ad's picture with its progress bar and time, the buttons that fetch
/// an ad from the video-ad server (two VAST zones, a zone without an ad, the older player script) and the
/// open-URL button that opens the ad's click-through and calls its click tracking. Opening the page plays the
/// first zone's ad.
/// </summary>
public static class VideoAdPage
{
    public const string Id = "VideoAd";
    /// <summary>The older player's zone on the video-ad server.</summary>
    public const string ScriptZone = "5f1e0c2a9b3d4e6f7a8b9c0d";
    public static readonly Vector2 VideoSize = new(960f, 540f);

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("VideoAdPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var back = PageKit.IconButton(o, "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark));
            ContentArtwork.At(back.Rect!, 70f, new Vector2(120f, 120f), -430f);
            back.onClick.AddListener(a.Navigation.viewsHandler.GoBack);
            var title = PageKit.Text(o, "Title", "dev_video_ad", "Video ad", Palette.TextTitle, Palette.OnDark, FontStyle.Bold);
            ContentArtwork.At(title.rectTransform, 75f, new Vector2(700f, 110f));

            // The ad: a dark frame, the picture, the progress bar along its foot.
            var frame = PageKit.Card(o, "VideoFrame", 260f, VideoSize + new Vector2(40f, 120f), Palette.Ink);
            var picture = WidgetArt.Place(UiRect.Create("Video", frame.Owner), new Vector2(0.5f, 1f), new Vector2(0f, -20f), VideoSize, new Vector2(0.5f, 1f));
            var view = picture.Owner.AddComponent<RawImage>(r => { r.raycastTarget = false; r.color = Color.White; });
            var track = WidgetArt.Place(UiRect.Create("ProgressTrack", frame.Owner), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(VideoSize.X, 24f));
            track.Owner.AddComponent<Image>(i => { i.color = Palette.OnDark.WithAlpha(0.2f); i.cornerRadius = 12f; i.raycastTarget = false; });
            var fill = WidgetArt.Place(UiRect.Create("ProgressBar", track.Owner), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(VideoSize.X, 24f), new Vector2(0f, 0.5f));
            fill.Owner.AddComponent<Image>(i => { i.color = Palette.Gold; i.cornerRadius = 12f; i.raycastTarget = false; });
            fill.localScale = new Vector3(0f, 1f, 1f);

            var status = PageKit.Plain(o, "Status", VideoAdStatus.Idle, Palette.TextBody, Palette.OnDark);
            ContentArtwork.At(status.rectTransform, 960f, new Vector2(900f, 80f));

            var player = picture.Owner.AddComponent<VideoPlayer>();
            var stream = picture.Owner.AddComponent<StreamVideo>(s => { s.rawImage = view; s.videoPlayer = player; });
            var clickThrough = new GlobalString { name = "videoAdClickThrough" };
            var clickTracking = new GlobalString { name = "videoAdClickTracking" };
            var vast = o.AddComponent<VastroHandler>(v =>
            {
                v.streamVideo = stream;
                v.progressBarRectTransform = fill;
                v.clickThrough = clickThrough;
                v.clickTracking = clickTracking;
            });
            var script = o.AddComponent<VastroHandlerOriginal>(v => { v.streamVideo = stream; v.zone = ScriptZone; });
            var shown = o.AddComponent<VideoAdStatus>(s => { s.player = player; s.label = status; });
            stream.onFinished.AddListener(shown.ShowFinished);
            vast.onFailed.AddListener(shown.ShowFailed);
            script.onFailed.AddListener(shown.ShowFailed);

            void PlayVast(string zone)
            {
                player.Stop();
                vast.serverOrigin = VastReader.OriginFrom(a.Service.webRequest.url);
                vast.zone = zone;
                shown.ShowLoading();
                vast.Execute();
            }
            void PlayScript()
            {
                player.Stop();
                fill.localScale = new Vector3(0f, 1f, 1f);
                script.serverOrigin = VastReader.OriginFrom(a.Service.webRequest.url);
                shown.ShowLoading();
                script.Execute();
            }

            float top = 1080f;
            Button Entry(string name, string key, string english, Vector2 size, float x, Color face, Color lip)
            {
                var b = PageKit.BigButton(o, name, key, english, size, face, lip);
                ContentArtwork.At(b.Rect!, top, size, x);
                return b;
            }
            var half = new Vector2(420f, PageKit.ButtonHeight);
            Entry("Zone1Button", "dev_video_zone1", "Ad 1", half, -220f, Palette.Accent, Palette.BackgroundTop).onClick.AddListener(() => PlayVast("1"));
            Entry("Zone2Button", "dev_video_zone2", "Ad 2", half, 220f, Palette.Accent, Palette.BackgroundTop).onClick.AddListener(() => PlayVast("2"));
            top += 190f;
            Entry("EmptyZoneButton", "dev_video_empty", "Zone without ad", half, -220f, Palette.Locked, Palette.InkSoft).onClick.AddListener(() => PlayVast("9"));
            Entry("ScriptButton", "dev_video_script", "Older player", half, 220f, Palette.Locked, Palette.InkSoft).onClick.AddListener(PlayScript);
            top += 190f;
            var callTracking = o.AddComponent<GetToWebPage>(g => g.url = clickTracking);
            var open = Entry("OpenAdButton", "dev_video_open", "Open the ad's page", new Vector2(860f, PageKit.ButtonHeight), 0f, Palette.Go, Palette.GoDeep);
            open.onClick.AddListener(() =>
            {
                if (Browser.Open(clickThrough.value)) callTracking.Execute();
            });
            o.AddComponent<VideoAdOpenButton>(b => { b.clickThrough = clickThrough; b.button = open; });

            var autoplay = o.AddComponent<EventVariable>();
            autoplay.eventSlot.AddListener(() => PlayVast("1"));
            o.AddComponent<EventVariables_OnStart>(s => s.eventVariables = [autoplay]);
        });
    }
}
