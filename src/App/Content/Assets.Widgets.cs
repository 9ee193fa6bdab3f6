using Brintu.App.State;
using Brintu.App.Widgets;
namespace Brintu.App.Content;

/// <summary>The widgets' shared assets: sound and haptics settings, the touch list, the freeze, the carousel's link.</summary>
public sealed partial class Assets
{
    // Settings page toggles; both survive a restart.
    public readonly GlobalBool soundOn = new() { name = "soundOn", storeKey = "soundOn", initValue = true };
    public readonly GlobalBool vibrationOn = new() { name = "vibrationOn", storeKey = "vibrationOn", initValue = true };

    /// <summary>The developer option that shows the on-screen log overlay.</summary>
    public readonly GlobalBool developerLog = new() { name = "developerLog", storeKey = "developerLog" };

    /// <summary>The current touches with the mouse as finger −1, rebuilt every frame by a <see cref="MouseTouchHandler"/>.</summary>
    public readonly MouseTouch mouseTouch = new() { name = "MouseTouch" };

    /// <summary>Game-time freeze; <see cref="GameGlobals_GameRunning"/> reads its frozen flag.</summary>
    public readonly FreezeHandler freezeHandler = new() { name = "FreezeHandler" };

    /// <summary>The carousel slide's link, opened by the ticket page's "visit" button.</summary>
    public readonly GlobalString displayLinkUrl = new() { name = "displayLinkUrl" };

    SoundPlayer? soundPlayerV;

    /// <summary>The sounds by id ("click", "spin_tick", "scratch", "win") with their haptics; the clips are made on first use.</summary>
    public SoundPlayer soundPlayer
    {
        get
        {
            if (soundPlayerV != null) return soundPlayerV;
            Sounds.EnsureRegistered();
            return soundPlayerV = Sounds.CreatePlayer(soundOn, vibrationOn);
        }
    }
}
