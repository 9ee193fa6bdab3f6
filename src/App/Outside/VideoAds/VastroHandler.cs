using Brintu.App.Widgets;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.State;
using System.Collections;
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>The video-ad server's settings (editor-set; not read by code).</summary>
public sealed class Vastro : DataAsset
{
    public WebRequest? webRequest;
    public string url = "";
}

/// <summary>Calls a tracking URL held in a shared variable (the click tracking of the ad).</summary>
public sealed class GetToWebPage : Component
{
    public GlobalString? url;

    public void Execute()
    {
        var target = url?.value?.Trim();
        Log.Info("Tracking: " + target);
        if (!VastReader.IsAllowedFetch(target))
        {
            Log.Warning("Tracking: not a web address, not called");
            return;
        }
        WebClient.Send(new HttpRequestData("GET", target!) { TimeLimitSeconds = VideoAdTracking.TimeLimitSeconds, MaxBytes = VideoAdTracking.MaxAnswerBytes },
            r => Log.Info(r.IsNetworkError ? "Tracking: " + r.Error + " " + r.ErrorText : "Tracking: " + (r.Text.Length > 200 ? r.Text[..200] : r.Text)));
    }
}

/// <summary>The progress points shared by both ad players, and the once-per-event tracking calls.</summary>
public sealed class VideoAdTracking
{
    public const int TimeLimitSeconds = 10;
    public const int MaxAnswerBytes = 64 * 1024;

    /// <summary>Thresholds in the order of the list; when one frame crosses several, only the first is called.</summary>
    public static readonly (float at, string key)[] Points =
    [
        (0.10f, "progress 10%"), (0.20f, "progress 20%"), (0.25f, "firstQuartile"), (0.30f, "progress 30%"),
        (0.40f, "progress 40%"), (0.50f, "midpoint"), (0.60f, "progress 60%"), (0.70f, "progress 70%"),
        (0.75f, "thirdQuartile"), (0.80f, "progress 80%"), (0.90f, "progress 90%"),
    ];

    readonly HashSet<string> called = new(StringComparer.Ordinal);

    /// <summary>Forgets the calls of the previous ad.</summary>
    public void Reset() => called.Clear();

    /// <summary>The index in <see cref="Points"/> of the first threshold crossed from <paramref name="before"/> to <paramref name="now"/>, or -1.</summary>
    public static int Crossed(float before, float now)
    {
        for (int i = 0; i < Points.Length; i++)
            if (now >= Points[i].at && before < Points[i].at) return i;
        return -1;
    }

    /// <summary>Calls <paramref name="url"/> unless this ad already called it.</summary>
    public bool CallOnce(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !called.Add(url)) return false;
        Call(url);
        return true;
    }

    public static void Call(string url)
    {
        Log.Info("Tracking: " + url);
        if (!VastReader.IsAllowedFetch(url))
        {
            Log.Warning("Tracking: not a web address, not called");
            return;
        }
        WebClient.Send(new HttpRequestData("GET", url) { TimeLimitSeconds = TimeLimitSeconds, MaxBytes = MaxAnswerBytes },
            r => { if (r.IsNetworkError) Log.Info("Tracking: " + r.Error + " " + r.ErrorText); });
    }
}

/// <summary>
/// Fetches a VAST ad, plays its width-480 file through <see cref="StreamVideo"/>, shows the progress on a bar
/// and calls the ad's tracking URLs at the progress points, the quartiles and the end. Click-through and
/// click-tracking go to two shared variables for the open-URL button and <see cref="GetToWebPage"/>.
/// </summary>
public sealed class VastroHandler : Component
{
    public const int FetchSeconds = 10;

    public StreamVideo? streamVideo;
    public float previousProgress;
    public UiRect? progressBarRectTransform;
    public GlobalString? clickThrough;
    public GlobalString? clickTracking;
    public Dictionary<string, string> mediaFilePaths = new(StringComparer.Ordinal);
    public Dictionary<string, string> trackingEvents = new(StringComparer.Ordinal);

    /// <summary>The video-ad server's origin (a setting) and the ad zone number (a setting).</summary>
    public string serverOrigin = "";
    public string zone = "1";
    /// <summary>Nothing will play: the fetch failed, the document was unusable, or the clip could not be decoded.</summary>
    public EventSlot onFailed = new();

    readonly VideoAdTracking tracking = new();
    Action? endReached;
    Action? failed;
    bool initialised;
    bool playing;

    public string VastUrl => serverOrigin.TrimEnd('/') + "/srv/vast3.xml?z=" + Uri.EscapeDataString(zone);

    /// <summary>True from the fetch's start until the ad ends or fails.</summary>
    public bool IsBusy { get; private set; }

    public void Init()
    {
        if (initialised || streamVideo == null) return;
        initialised = true;
        endReached ??= EndReached;
        failed ??= PlayFailed;
        streamVideo.onFinished.AddListener(endReached);
        streamVideo.onFailed.AddListener(failed);
    }

    public void Execute()
    {
        Log.Info("Vastro executed");
        GetVastro();
    }

    public void GetVastro()
    {
        Log.Info("GetVastro");
        Init();
        IsBusy = true;
        StartRoutine(Fetch(VastUrl));
    }

    /// <summary>Calls a tracking URL; the answer is only logged.</summary>
    public void GetToWebPage(string url) => VideoAdTracking.Call(url);

    IEnumerator Fetch(string url)
    {
        var op = WebClient.Send(new HttpRequestData("GET", url) { TimeLimitSeconds = FetchSeconds, MaxBytes = VastReader.MaxBytes });
        while (!op.IsDone) yield return null;
        var r = op.Result;
        if (r.IsNetworkError || r.Status is < 200 or > 299)
        {
            Fail("Vastro: " + VastReader.Describe(r));
            yield break;
        }
        Log.Info("Vastro webrequest");
        var ad = VastReader.Read(r.Text, out var error);
        if (ad == null)
        {
            Fail("Vastro: " + error);
            yield break;
        }
        // A new ad starts from nothing: the previous ad's files, URLs, calls and progress are forgotten.
        mediaFilePaths.Clear();
        trackingEvents.Clear();
        foreach (var (k, v) in ad.mediaFilePaths) mediaFilePaths[k] = v;
        foreach (var (k, v) in ad.trackingEvents) trackingEvents[k] = v;
        tracking.Reset();
        previousProgress = 0f;
        if (progressBarRectTransform != null) progressBarRectTransform.localScale = new Vector3(0f, 1f, 1f);
        if (mediaFilePaths.TryGetValue("720", out var big)) Log.Info(big);
        if (trackingEvents.TryGetValue("progress 90%", out var p90)) Log.Info(p90);

        var media = mediaFilePaths.TryGetValue(VastReader.Width, out var m) ? VastReader.MediaUrl(m) : null;
        if (media == null || streamVideo?.videoPlayer == null)
        {
            Fail("Vastro: no playable media file of width " + VastReader.Width);
            yield break;
        }
        streamVideo.videoPlayer.url = media;
        if (ad.clickThrough != null) clickThrough?.SetValue(ad.clickThrough);
        if (ad.clickTracking != null) clickTracking?.SetValue(ad.clickTracking);
        playing = true;
        streamVideo.Execute();
    }

    protected override void OnUpdate()
    {
        var player = streamVideo?.videoPlayer;
        if (!playing || player == null || player.frameCount == 0 || !player.isPrepared) return;
        float progress = player.progress;
        if (progressBarRectTransform != null) progressBarRectTransform.localScale = new Vector3(progress, 1f, 1f);
        int i = VideoAdTracking.Crossed(previousProgress, progress);
        if (i >= 0 && trackingEvents.TryGetValue(VideoAdTracking.Points[i].key, out var url)) tracking.CallOnce(url);
        previousProgress = progress;
    }

    void EndReached()
    {
        if (!playing) return;
        playing = false;
        IsBusy = false;
        if (progressBarRectTransform != null) progressBarRectTransform.localScale = Vector3.One;
        if (trackingEvents.TryGetValue("complete", out var url)) tracking.CallOnce(url);
    }

    void PlayFailed()
    {
        if (!playing) return;
        playing = false;
        Fail("Vastro: the ad's video could not be played");
    }

    void Fail(string line)
    {
        Log.Warning(line);
        IsBusy = false;
        onFailed.Invoke();
    }

    protected override void OnDestroyed()
    {
        if (streamVideo == null) return;
        if (endReached != null) streamVideo.onFinished.RemoveListener(endReached);
        if (failed != null) streamVideo.onFailed.RemoveListener(failed);
    }
}
