/*
 * Adapts the engine's player to the interface DisplayCarousel drives, forwarding each call and
 * keeping no playback state of its own.
 */
using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>The engine's video player as the carousel uses it: muted, one clip at a time.</summary>
public sealed class CarouselVideoPlayer : ICarouselVideoPlayer
{
    readonly VideoPlayer player;

    public CarouselVideoPlayer(VideoPlayer player)
    {
        this.player = player;
        player.muted = true;
        // The lambda reads the event when the clip ends, so handlers subscribed after construction
        // are still called.
        player.loopPointReached += () => loopPointReached?.Invoke();
    }

    public VideoPlayer Player => player;
    public string url { get => player.url; set => player.url = value; }
    public void Prepare() => player.Prepare();
    public bool isPrepared => player.isPrepared;
    public bool isPlaying => player.isPlaying;
    /// <summary>
    /// Ends DisplayCarousel's wait for isPrepared; without it an unplayable clip would stall the
    /// slide loop.
    /// </summary>
    public bool hasFailed => player.lastError != null;
    public ITexture? texture => player.texture;
    public void Play() => player.Play();
    public void Pause() => player.Pause();
    public void Stop() => player.Stop();
    public event Action? loopPointReached;
}
