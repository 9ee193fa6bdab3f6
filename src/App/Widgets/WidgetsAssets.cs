using Brintu.App.State;

namespace Brintu.App.Widgets;

/// <summary>The widgets' shared assets: the touch list, the freeze, the carousel's link and the sounds.</summary>
public sealed class WidgetsAssets : AssetGroup
{
    /// <summary>The current touches with the mouse as finger −1, rebuilt every frame by a <see cref="MouseTouchHandler"/>.</summary>
    public readonly MouseTouch mouseTouch = new() { name = "MouseTouch" };

    /// <summary>Game-time freeze; <see cref="GameGlobals_GameRunning"/> reads its frozen flag.</summary>
    public readonly FreezeHandler freezeHandler = new() { name = "FreezeHandler" };

    /// <summary>The carousel slide's link, opened by the ticket page's "visit" button.</summary>
    public readonly GlobalString displayLinkUrl = new() { name = "displayLinkUrl" };

    readonly Func<SoundPlayer> makeSoundPlayer;
    SoundPlayer? soundPlayerV;

    /// <param name="makeSoundPlayer">Makes the sound player on first use (the content knows the clips).</param>
    public WidgetsAssets(Func<SoundPlayer> makeSoundPlayer)
    {
        this.makeSoundPlayer = makeSoundPlayer;
    }

    /// <summary>The sounds by id ("click", "spin_tick", "scratch", "win") with their haptics.</summary>
    public SoundPlayer soundPlayer => soundPlayerV ??= makeSoundPlayer();
}
