using Brintu.Engine;
using Brintu.App.Localisation;

namespace Brintu.App.Account;

/// <summary>Records the user's language on the service and, once it is stored, loads that language's texts.</summary>
public sealed class WebRequest_Brintu_ChangeLanguage : AccountChangeEndpoint
{
    /// <summary>The language being set (until the next change).</summary>
    public string languageIdentifier = "";

    public override void Execute() => Execute(languageIdentifier);

    public void Execute(string language)
    {
        languageIdentifier = language ?? "";
        SendChange(PathUpdateUserDetails, new LanguagePost { language = languageIdentifier });
    }

    protected override void OnStored()
    {
        try
        {
            ChangeLanguage.Instance?.LoadLocale(languageIdentifier);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            Log.Warning("ChangeLanguage: the texts of " + languageIdentifier + " could not be loaded: " + e.Message);
        }
    }
}
