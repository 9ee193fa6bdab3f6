using Brintu.App.Widgets;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.State;
using System.Collections;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// Plays the player's URL into <see cref="rawImage"/>: prepares it, shows the texture, fires
/// <see cref="onStart"/>, and (unless <see cref="loopVideo"/>) stops and fires <see cref="onFinished"/> at the end.
/// A clip that cannot play fires <see cref="onFailed"/> instead, so the caller's flow goes on.
/// </summary>
public sealed class StreamVideo : Component
{
    public RawImage? rawImage;
    public VideoPlayer? videoPlayer;
    /// <summary>Editor-set, not read (the player plays the sound).</summary>
    public object? audioSource;
    public EventSlot onStart = new();
    public EventSlot onFinished = new();
    /// <summary>The clip could not be decoded or FFmpeg is missing; nothing was played.</summary>
    public EventSlot onFailed = new();
    public bool loopVideo;

    Routine? playRoutine;
    Action? endHandler;
    Action<string>? errorHandler;
    bool endRegistered;

    public void Execute()
    {
        Log.Info("StreamVideo: executed");
        if (playRoutine != null && !playRoutine.IsDone) playRoutine.Stop();
        playRoutine = Owner.ActiveInHierarchy ? StartRoutine(PlayVideo()) : null;
    }

    IEnumerator PlayVideo()
    {
        var player = videoPlayer;
        if (player == null) yield break;
        Log.Info("StreamVideo: PlayVideo");
        errorHandler ??= OnError;
        player.errorReceived -= errorHandler;
        player.errorReceived += errorHandler;
        player.isLooping = loopVideo;
        player.Prepare();
        float lastWaitLog = Time.RealNow;
        // Checked every frame (not once a second) so the first frame shows as soon as it is decoded; the player's
        // own time limit ends a clip that never becomes ready.
        while (!player.isPrepared)
        {
            if (player.lastError != null || !player.IsAlive()) yield break;
            if (Time.RealNow - lastWaitLog >= 1f)
            {
                lastWaitLog = Time.RealNow;
                Log.Info("StreamVideo: PlayVideo Wait");
            }
            yield return null;
        }
        Log.Info("StreamVideo: PlayVideo Ready");
        if (rawImage != null) rawImage.texture = player.texture;
        // One end handler for the component's life, not one more per play.
        if (!loopVideo && !endRegistered)
        {
            endHandler ??= OnEndReached;
            player.loopPointReached += endHandler;
            endRegistered = true;
        }
        onStart.Invoke();
        player.Play();
        Log.Info("StreamVideo: PlayVideo Playing");
    }

    protected override void OnUpdate()
    {
        // The texture is made with the first frame; keep the view on it (a clip of another size makes a new one).
        if (rawImage != null && videoPlayer != null && !ReferenceEquals(rawImage.texture, videoPlayer.texture) && videoPlayer.texture != null)
            rawImage.texture = videoPlayer.texture;
    }

    void OnEndReached()
    {
        if (loopVideo) return;
        Log.Info("StreamVideo: PlayVideo EndReached");
        videoPlayer?.Stop();
        onFinished.Invoke();
    }

    void OnError(string message)
    {
        Log.Warning("StreamVideo: " + message);
        if (videoPlayer != null && errorHandler != null) videoPlayer.errorReceived -= errorHandler;
        onFailed.Invoke();
    }

    protected override void OnDestroyed()
    {
        if (videoPlayer == null) return;
        if (endHandler != null) videoPlayer.loopPointReached -= endHandler;
        if (errorHandler != null) videoPlayer.errorReceived -= errorHandler;
    }
}
