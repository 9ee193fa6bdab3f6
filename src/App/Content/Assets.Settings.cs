using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.App.Screens;
using Brintu.App.Service;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>The settings switches, the first-run flag and the server screen's texts.</summary>
    public readonly SettingsAssets Settings = new();

    /// <summary>The widgets' touch list, freeze, carousel link and sounds (which read the sound and haptics switches).</summary>
    public readonly WidgetsAssets Widgets;

    // The sound player's clips are made on first use.
    public Assets()
    {
        Widgets = new WidgetsAssets(() =>
        {
            Sounds.EnsureRegistered();
            return Sounds.CreatePlayer(Settings.soundOn, Settings.vibrationOn);
        });
    }
}
