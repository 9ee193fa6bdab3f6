using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;

namespace Brintu.App.Localisation;

/// <summary>
/// The settings page's language wheel: OK changes the account's language to the one in the middle,
/// and sends nothing when it is the current language.
/// </summary>
public sealed class Brintu_SettingsLanguageListener : Component
{
    public ScrollMechanic? languageScrollController;
    public Button? okButton;
    public GlobalString? appLanguageGlobalString;
    public Action? okButtonSetLanguageAction;
    public WebRequest_Brintu_LanguageRegionSelector? webRequest_Brintu_LanguageRegionSelector;
    /// <summary>The language change endpoint's Execute(code): records the language on the service, then reloads the texts.</summary>
    public Action<string>? brintu_ChangeLanguage;
    public bool IsExecute;
    public int prevLanguageIndex;

    protected override void OnEnabled()
    {
        // One action for the component's life, so a page shown twice never attaches it twice.
        okButtonSetLanguageAction ??= () => SetLanguageValue(languageScrollController?.currentCenter ?? 0);
    }

    protected override void OnDisabled()
    {
        Detach();
        IsExecute = false;
    }

    protected override void OnUpdate()
    {
        int row = languageScrollController?.currentCenter ?? 0;
        if (row != prevLanguageIndex && !IsExecute)
        {
            prevLanguageIndex = row;
            IsExecute = true;
            if (okButton != null && okButtonSetLanguageAction != null)
            {
                okButton.onClick.RemoveListener(okButtonSetLanguageAction);
                okButton.onClick.AddListener(okButtonSetLanguageAction);
            }
        }
        else
        {
            if (row == 0) Detach();
            IsExecute = false;
        }
    }

    public void SetLanguageValue(int languageIndex)
    {
        Log.Info("SetLanguageValue " + languageIndex);
        if (languageIndex < 1) return;
        var language = webRequest_Brintu_LanguageRegionSelector?.LanguageAtRow(languageIndex);
        if (language == null) return;
        string code = language.code ?? "";
        if (code.Length == 0 || string.Equals(code, appLanguageGlobalString?.value, StringComparison.Ordinal)) return;
        brintu_ChangeLanguage?.Invoke(code);
    }

    void Detach()
    {
        if (okButton != null && okButtonSetLanguageAction != null) okButton.onClick.RemoveListener(okButtonSetLanguageAction);
    }
}
