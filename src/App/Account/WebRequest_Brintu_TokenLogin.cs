using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Account;

/// <summary>
/// Silent sign-in at start-up with the stored token. Writes the start page into <see cref="startPage"/>:
/// "regular1" when signed in, else the page the user must see first. Never shows a popup.
/// </summary>
public sealed class WebRequest_Brintu_TokenLogin : SignInEndpoint
{
    public const string HomePage = "regular1";
    public const string SelectLanguagePage = "SelectLanguage";
    public const string SelectMarketPage = "SelectBankCountry";
    public const string LoginPage = "Login";

    public GlobalString? startPage;
    public GlobalString? userEmailGlobalString;
    public EventVariable? onLogin;
    public EventVariable? onReady;

    protected override GlobalString? EmailVariable => userEmailGlobalString;

    public override void Execute()
    {
        string stored = token?.value ?? "";
        if (stored.Length == 0 || string.IsNullOrEmpty(marketID?.value) || string.IsNullOrEmpty(appLanguage?.value))
        {
            ChooseStartPage();
            Fire(onFail);
            return;
        }
        Fire(onLogin);
        startPage?.SetValue(HomePage);
        if (RepositorySettings.Instance != null) RepositorySettings.Instance.token = stored;
        var report = DeviceReport.Create(oneSignalID?.value);
        Log.Info("app version " + report.appVersion + " model " + DeviceReport.DeviceOS);
        Send(PathUserDetails, RequestType.POST, HeaderAutorizationType.BEARER, report, OnTokenUserDetails);
    }

    void OnTokenUserDetails(WebRequestResult result)
    {
        string json = Decode(result);
        if (!result.IsSuccess || !TryRead<UserDetails>(json, out var user))
        {
            ChooseStartPage();
            Fire(onFail);
            return;
        }
        ApplyProfile(user, rewriteToken: false);
        Fire(onReady);
        if (newAccount != null) newAccount.value = MakesAccount;
        AfterSignIn(user);
    }

    /// <summary>The first page a user without a usable sign-in must see.</summary>
    public void ChooseStartPage() => startPage?.SetValue(StartPageFor(appLanguage?.value, marketID?.value));

    public static string StartPageFor(string? language, string? market) =>
        string.IsNullOrEmpty(language) ? SelectLanguagePage
        : string.IsNullOrEmpty(market) ? SelectMarketPage
        : LoginPage;
}
