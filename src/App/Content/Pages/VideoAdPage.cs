/*
 * Lays out the ad page and connects two ad handlers, one for VAST zones and one for the older
 * script, to a single picture and player. PlayVast and PlayScript follow the same path: stop the
 * player, set the server origin, show the loading status, then execute the handler. Results come
 * back as events, with the end of the video reported by the stream and failures by each handler,
 * and all of them go to the status label. The ad's two addresses travel through GlobalStrings that
 * belong to this page and are read by the open button.
 */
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
    /// <summary>
    /// Sets the picture, the frame around it and the length of the progress bar together.
    /// </summary>
    public static readonly Vector2 VideoSize = new(960f, 540f);

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("VideoAdPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var page = UiNode.Of(o);
            PageKit.Header(page, "dev_video_ad", "Video ad", a.Navigation.viewsHandler.GoBack);
            var content = page.Column("Content").Stretch(new Padding(0f, 0f, 260f, 0f)).Spacing(40f).Align(Align.Start, Align.Center);

            // The ad: a dark frame, the picture, the progress bar along its foot.
            var frame = PageKit.Card(content, "VideoFrame", f => f.Size(VideoSize.X + 40f, VideoSize.Y + 120f), Palette.Ink)
                .Column("Ad").Stretch().Padding(new Padding(0f, 0f, 20f, 0f)).Spacing(26f).Align(Align.Start, Align.Center);
            // The frame is 660 high; top padding, picture, gap and bar use 20 + 540 + 26 + 24 =
            // 610 of it, which leaves 50 at the foot.
            var picture = frame.Box("Video").Size(VideoSize.X, VideoSize.Y);
            var view = picture.Object.AddComponent<RawImage>(r => { r.raycastTarget = false; r.color = Color.White; });
            var track = frame.Box("ProgressTrack").Size(VideoSize.X, 24f)
                .With<Image>(i => { i.color = Palette.OnDark.WithAlpha(0.2f); i.cornerRadius = 12f; i.raycastTarget = false; });
            var fill = track.Box("ProgressBar").Setup(r => r.LeftStrip(VideoSize.X))
                .With<Image>(i => { i.color = Palette.Gold; i.cornerRadius = 12f; i.raycastTarget = false; }).Rect;
            // The bar keeps its full 960 width and shows progress through its x scale: 0 is empty,
            // and 0.5 would show 480.
            fill.localScale = new Vector3(0f, 1f, 1f);

            var status = PageKit.Plain(content, "Status", VideoAdStatus.Idle, Palette.TextBody, Palette.OnDark).Size(900f, 80f).Part;

            var player = picture.Object.AddComponent<VideoPlayer>();
            var stream = picture.Object.AddComponent<StreamVideo>(s => { s.rawImage = view; s.videoPlayer = player; });
            // Both strings are created with each page instead of coming from the Assets, so an
            // ad's addresses stay within the page that loaded it.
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
            // Both handlers play through this stream, so one listener covers the end of either ad;
            // failures need a listener on each handler.
            stream.onFinished.AddListener(shown.ShowFinished);
            vast.onFailed.AddListener(shown.ShowFailed);
            script.onFailed.AddListener(shown.ShowFailed);

            // The player stops first so an earlier ad does not run on under the new request. The
            // loading status is set before Execute, so a failure raised during that call is not
            // overwritten by it. The origin is read again on each press and so follows a changed
            // service address.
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
                // Only the VAST handler is given the bar, so the fill left by an earlier ad has to
                // be emptied by hand.
                fill.localScale = new Vector3(0f, 1f, 1f);
                script.serverOrigin = VastReader.OriginFrom(a.Service.webRequest.url);
                shown.ShowLoading();
                script.Execute();
            }

            // Two buttons and the gap fill a row: 2 × 420 + 20 = 860.
            var half = new Vector2(420f, PageKit.ButtonHeight);
            content.Row("Zones").Size(860f, PageKit.ButtonHeight).Spacing(20f).Children(row =>
            {
                PageKit.BigButton(row, "Zone1Button", "dev_video_zone1", "Ad 1", half, Palette.Accent, Palette.BackgroundTop).Part.onClick.AddListener(() => PlayVast("1"));
                PageKit.BigButton(row, "Zone2Button", "dev_video_zone2", "Ad 2", half, Palette.Accent, Palette.BackgroundTop).Part.onClick.AddListener(() => PlayVast("2"));
            });
            content.Row("OtherPlayers").Size(860f, PageKit.ButtonHeight).Spacing(20f).Children(row =>
            {
                PageKit.BigButton(row, "EmptyZoneButton", "dev_video_empty", "Zone without ad", half, Palette.Locked, Palette.InkSoft).Part.onClick.AddListener(() => PlayVast("9"));
                PageKit.BigButton(row, "ScriptButton", "dev_video_script", "Older player", half, Palette.Locked, Palette.InkSoft).Part.onClick.AddListener(PlayScript);
            });
            // Receives the string variable, not its text, because no ad has been loaded when the
            // page is built.
            var callTracking = o.AddComponent<GetToWebPage>(g => g.url = clickTracking);
            var open = PageKit.BigButton(content, "OpenAdButton", "dev_video_open", "Open the ad's page", new Vector2(860f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep).Part;
            open.onClick.AddListener(() =>
            {
                // The click is tracked only if the browser reports that the page opened. The
                // address is read at the press, so it is that of the latest ad to set it.
                if (Browser.Open(clickThrough.value)) callTracking.Execute();
            });
            o.AddComponent<VideoAdOpenButton>(b => { b.clickThrough = clickThrough; b.button = open; });

            // Playing through a start event leaves the builder to finish first, so the handlers
            // and their listeners are in place before the first request. It takes the same path as
            // the first zone's button.
            var autoplay = o.AddComponent<EventVariable>();
            autoplay.eventSlot.AddListener(() => PlayVast("1"));
            o.AddComponent<EventVariables_OnStart>(s => s.eventVariables = [autoplay]);
        });
    }
}
