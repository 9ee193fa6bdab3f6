using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Tickets;

namespace Brintu.App.Account;

/// <summary>
/// What every sign-in route shares: the token answer, the user-details step with the device report, and
/// the profile written into the shared variables.
/// </summary>
public abstract class SignInEndpoint : WebRequestEndpoint
{
    public const string PathUserDetails = "/auth/user-details";
    public const string DefaultLanguage = "en_US";

    public GlobalString? appLanguage;
    public GlobalString? marketID;
    public GlobalString? oneSignalID;
    public GlobalTicketsList? friendsList;
    public GlobalString? token;
    public GlobalString? userName;
    public GlobalString? userUId;
    public GlobalString? profilePicture;
    public GlobalInt? FriendsMessagesCount;
    public GlobalInt? AllFriendsNotificationsCount;

    /// <summary>The variable that receives the user's e-mail.</summary>
    protected abstract GlobalString? EmailVariable { get; }

    /// <summary>The language to send: the stored one, or "en_US"; both choices are saved.</summary>
    protected string LanguageWithDefault()
    {
        string language = string.IsNullOrEmpty(appLanguage?.value) ? DefaultLanguage : appLanguage!.value;
        appLanguage?.SetValue(language);
        marketID?.SetValue(marketID.value ?? "");
        return language;
    }

    protected string DeviceId => Device.UniqueId;

    /// <summary>Takes the bearer token from a first-step answer; false when there is none to take.</summary>
    protected bool TakeToken(string json)
    {
        if (!TryRead<EntityAccessTokens>(json, out var answer) || string.IsNullOrEmpty(answer.access_token))
        {
            Log.Warning(GetType().Name + ": the sign-in answer carries no token");
            return false;
        }
        token?.SetValue(answer.access_token);
        if (RepositorySettings.Instance != null) RepositorySettings.Instance.token = answer.access_token;
        return true;
    }

    /// <summary>Sends the device report and asks for the profile.</summary>
    protected void SendUserDetails(Action<WebRequestResult> callback) =>
        Send(PathUserDetails, RequestType.POST, HeaderAutorizationType.BEARER, DeviceReport.Create(oneSignalID?.value), callback);

    /// <summary>Writes the profile into the shared variables and signs in to chat.</summary>
    protected void ApplyProfile(UserDetails user, bool rewriteToken)
    {
        userName?.SetValue(user.name ?? "");
        if (rewriteToken) token?.SetValue(RepositorySettings.Instance?.token ?? token.value ?? "");
        profilePicture?.SetValue(user.avatar ?? "");
        userUId?.SetValue(user.user_id ?? "");
        EmailVariable?.SetValue(user.email ?? "");
        FriendsMessagesCount?.SetValue(0);
        AllFriendsNotificationsCount?.SetValue(0);
        ChatSignIn.SignIn(user);
    }

    /// <summary>The standard user-details answer: profile, success event, then sign-in analytics.</summary>
    protected void OnUserDetails(WebRequestResult result)
    {
        string json = Decode(result);
        if (!result.IsSuccess || !TryRead<UserDetails>(json, out var user))
        {
            Fail(result.IsSuccess ? "" : json);
            return;
        }
        ApplyProfile(user, rewriteToken: true);
        Fire(onSuccess);
        if (newAccount != null) newAccount.value = MakesAccount;
        AfterSignIn(user);
    }

    /// <summary>Analytics after the success event; registration sends its own.</summary>
    /// <summary>Whether the account was made by this sign-in (only the registration says so).</summary>
    public GlobalBool? newAccount;
    protected virtual bool MakesAccount => false;

    protected virtual void AfterSignIn(UserDetails user) => SignInAnalytics.Login(EmailVariable?.value, friendsList);
}
