/*
 * Plays one video ad at a time from a player script fetched over the web. Execute subscribes to
 * the video's end and failure events and starts the Fetch routine, which downloads the script, has
 * Read turn it into a data record, and starts the first main source. From then on OnUpdate
 * compares playback progress with the last frame's and calls the matching tracking URL, until
 * EndReached calls the completion one. The playing flag ties these together: the event handlers
 * and OnUpdate do nothing unless it is set. Problems end in Fail, which logs, clears IsBusy and
 * raises onFailed.
 */
using Brintu.App.Widgets;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.State;
using System.Collections;
using System.Text.RegularExpressions;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>The tracking record of the player script: every field a list of URLs.</summary>
public sealed class CLASS_VastroTrackingOriginal
{
    /// <summary>
    /// The p-prefixed names stand for JSON keys that are bare numbers, which C# can't use as field
    /// names; Read renames them before parsing. The others match their keys as written, so renaming
    /// a field here breaks its binding.
    /// </summary>
    public List<string>? p10, p20, first_quartile, p30, p40, midpoint, p60, p70, third_quartile, p80, p90, complete, mute,
        exit_fullscreen, unmute, click, error, resume, fullscreen, impression, share_google_plus, mobile_viewable_impression,
        rollover, play, pause, share_twitter, time_spent, ios_tp, share_facebook, loop_ended, mobile_loop_ended,
        automated_click, viewable_impression;
}

/// <summary>The player data assigned in the player script.</summary>
public sealed class CLASS_VastroDataOriginal
{
    public string? aspectRatioName;
    public bool mute;
    public string? overlaySource;
    public List<string>? mainSources;
    public bool disableControlBar;
    public string? shareUrl, privacyPolicyLink, shareText;
    public List<string>? loopSources;
    public bool disableCountdown;
    public string? placeholderSource;
    public bool disableSharing, disablePlayerBranding, disablePlayButton;
    public float aspectRatio;
    public int loopDuration;
    public string? clickUrl;
    public int duration;
    public string? posterSource;
    public CLASS_VastroTrackingOriginal? tracking;
}

/// <summary>
/// The older ad player: reads the ad server's player script (https, or http to this machine only; capped in
/// size; the pattern match has a time limit), plays its first main source and tracks from its record.
/// </summary>
public sealed class VastroHandlerOriginal : Component
{
    public const int MaxScriptBytes = 256 * 1024;
    public static readonly TimeSpan MatchTimeLimit = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Matches the script while it is still percent-encoded: the lazy group takes what follows the
    /// encoded "var data =" up to the first encoded semicolon. Decoding must come after the match,
    /// or the pattern would find nothing.
    /// </summary>
    static readonly Regex DataPattern = new("var%20data%20%3D(.*?)%3B", RegexOptions.CultureInvariant, MatchTimeLimit);
    static readonly Regex ProgressKeys = new("\"(10|20|30|40|60|70|80|90)\":", RegexOptions.CultureInvariant, MatchTimeLimit);

    public CLASS_VastroDataOriginal? vastroData;
    public StreamVideo? streamVideo;
    /// <summary>
    /// Progress at the last tracked frame. Fetch sets it back to zero for each ad so marks are
    /// counted from the start.
    /// </summary>
    public float previousProgress;

    /// <summary>The video-ad server's origin and the 24-hex zone (settings).</summary>
    public string serverOrigin = "";
    public string zone = "";
    public EventSlot onFailed = new();

    readonly VideoAdTracking tracking = new();
    Action? endReached, failed;
    /// <summary>
    /// playing is set just before the video starts and cleared by its end or failure, so an event
    /// arriving outside that span is ignored.
    /// </summary>
    bool initialised, playing;

    public string ScriptUrl => serverOrigin.TrimEnd('/') + "/srv/player.js?z=" + Uri.EscapeDataString(zone);
    public bool IsBusy { get; private set; }

    public void Init()
    {
        // With no video yet, this returns without setting initialised, so a later call can still
        // subscribe; once subscribed, further calls add no second listener.
        if (initialised || streamVideo == null) return;
        initialised = true;
        endReached ??= EndReached;
        // Kept in a field because RemoveListener in OnDestroyed needs the same delegate that was
        // added. Clearing playing first makes a repeated failure event harmless.
        failed ??= () => { if (playing) { playing = false; Fail("GetVastro: the ad's video could not be played"); } };
        streamVideo.onFinished.AddListener(endReached);
        streamVideo.onFailed.AddListener(failed);
    }

    public void Execute()
    {
        Log.Info("Vastro executed");
        Init();
        IsBusy = true;
        StartRoutine(Fetch());
    }

    IEnumerator Fetch()
    {
        Log.Info("GetVastro");
        var url = ScriptUrl;
        if (!VastReader.IsAllowedFetch(url))
        {
            Fail("GetVastro: the player script must come over https (or from this machine)");
            yield break;
        }
        // The size cap applies to the download itself; Read checks the length again because it is
        // public and can be given text from elsewhere.
        var op = WebClient.Send(new HttpRequestData("GET", url) { TimeLimitSeconds = VastroHandler.FetchSeconds, MaxBytes = MaxScriptBytes });
        while (!op.IsDone) yield return null;
        var r = op.Result;
        if (r.IsNetworkError || r.Status is < 200 or > 299)
        {
            Fail("GetVastro: " + VastReader.Describe(r));
            yield break;
        }
        var data = Read(r.Text, out var error);
        if (data == null)
        {
            Fail("GetVastro: " + error);
            yield break;
        }
        vastroData = data;
        tracking.Reset();
        previousProgress = 0f;
        // Only the first source is tried. A missing or empty list gives null, and so does a source
        // that MediaUrl turns down; both end as "no video".
        var media = data.mainSources is { Count: > 0 } s ? VastReader.MediaUrl(s[0]) : null;
        if (media == null || streamVideo?.videoPlayer == null)
        {
            Fail("GetVastro: no video in the player data");
            yield break;
        }
        streamVideo.videoPlayer.url = media;
        // Set before Execute so that an end or failure raised during the call still passes the
        // playing check.
        playing = true;
        streamVideo.Execute();
    }

    /// <summary>The player data in <paramref name="script"/>, or null with the reason.</summary>
    public static CLASS_VastroDataOriginal? Read(string script, out string error)
    {
        error = "";
        if (script.Length > MaxScriptBytes)
        {
            error = "player script too large";
            return null;
        }
        try
        {
            var m = DataPattern.Match(script);
            if (!m.Success)
            {
                error = "no player data in the script";
                return null;
            }
            var json = Uri.UnescapeDataString(m.Groups[1].Value);
            Log.Info(json);
            // Turns numeric keys into the record's field names: "30": becomes "p30":. The 25, 50
            // and 75 percent marks need no entry, as they have word names.
            json = ProgressKeys.Replace(json, "\"p$1\":");
            if (!Json.TryDeserialize<CLASS_VastroDataOriginal>(json, out var data))
            {
                error = "player data unreadable";
                return null;
            }
            return data;
        }
        catch (RegexMatchTimeoutException)
        {
            error = "player script took too long to read";
            return null;
        }
    }

    /// <summary>
    /// Gives the first URL of a list, trimmed, or null when the list is missing or empty; later
    /// entries are not used.
    /// </summary>
    static string? First(List<string>? urls) => urls is { Count: > 0 } ? urls[0]?.Trim() : null;

    protected override void OnUpdate()
    {
        var player = streamVideo?.videoPlayer;
        var t = vastroData?.tracking;
        // Returning before previousProgress is touched means that frames without a prepared video
        // don't move the starting point of the next comparison.
        if (!playing || player == null || t == null || player.frameCount == 0 || !player.isPrepared) return;
        float progress = player.progress;
        int i = VideoAdTracking.Crossed(previousProgress, progress);
        if (i >= 0)
        {
            // Indexes run in playback order with the quartiles among the tenths, so 2 is
            // first_quartile, between p20 and p30, and 8 is third_quartile. The order must stay in
            // step with VideoAdTracking.Crossed. A negative index means no mark was passed.
            var url = i switch
            {
                0 => First(t.p10), 1 => First(t.p20), 2 => First(t.first_quartile), 3 => First(t.p30), 4 => First(t.p40),
                5 => First(t.midpoint), 6 => First(t.p60), 7 => First(t.p70), 8 => First(t.third_quartile), 9 => First(t.p80),
                _ => First(t.p90),
            };
            tracking.CallOnce(url);
        }
        previousProgress = progress;
    }

    void EndReached()
    {
        if (!playing) return;
        playing = false;
        IsBusy = false;
        tracking.CallOnce(First(vastroData?.tracking?.complete));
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
