/*
 * Stores the chosen language code in a shared variable, then has the localisation manager load
 * that language, with a null language handled as an empty code.
 */
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Localisation;

/// <summary>Sets the app's language and loads its texts; reachable from anywhere through <see cref="Instance"/>.</summary>
public sealed class ChangeLanguage : Brintu.Engine.Component
{
    static readonly HostLocal<ChangeLanguage> current = new();

    public static ChangeLanguage? Instance { get => current.Value; set => current.Value = value; }

    public GlobalString? appLanguage;

    public void Init() => Instance = this;

    protected override void OnDestroyed()
    {
        // A later instance may have replaced this one through Init, and its registration must
        // survive.
        if (Instance == this) Instance = null;
    }

    public void LoadLocale(string? language)
    {
        string code = language ?? "";
        appLanguage?.SetValue(code);
        Brintu_LocalizationSystemManager.instance?.Execute(code);
    }
}
