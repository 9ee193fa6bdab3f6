using Brintu.App.Widgets;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// The line under a video ad: loading, the played and whole time while it plays, the end, or that there was no
/// ad to play. The text changes at most once a second of playback.
/// </summary>
public sealed class VideoAdStatus : Component
{
    public VideoPlayer? player;
    public Label? label;

    public const string Idle = "Tap an ad to play it";
    public const string Loading = "Loading the ad…";
    public const string Finished = "Ad finished";
    public const string Failed = "No ad to play";

    int shownSecond = -1;
    string? state;

    public void ShowLoading() => Set(Loading);
    public void ShowFinished() => Set(Finished);
    public void ShowFailed() => Set(Failed);

    protected override void OnStart()
    {
        if (state == null) Set(Idle);
    }

    void Set(string text)
    {
        state = text;
        shownSecond = -1;
        if (label != null) label.text = text;
    }

    protected override void OnUpdate()
    {
        if (player == null || label == null || !player.isPlaying) return;
        int second = (int)player.time;
        if (second == shownSecond && state == null) return;
        state = null;
        shownSecond = second;
        int total = (int)Math.Round(player.length);
        label.text = "Playing " + Clock(second) + " / " + Clock(total);
    }

    static string Clock(int s) => (s / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Keeps the open-URL button usable only while the ad's click-through is a web address.</summary>
public sealed class VideoAdOpenButton : Component
{
    public GlobalString? clickThrough;
    public Selectable? button;

    string? checkedLink;
    bool valid;

    protected override void OnUpdate()
    {
        string? link = clickThrough?.value;
        if (!ReferenceEquals(link, checkedLink))
        {
            checkedLink = link;
            valid = Browser.Validate(link) != null;
        }
        if (button != null && button.interactable != valid) button.interactable = valid;
    }
}
