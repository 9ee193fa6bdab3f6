/*
 * Signs in with an identity from Facebook, Google or Apple. Each public start method hooks its
 * provider's callback and opens the provider's sign-in; the callback posts what it received to
 * that provider's own path. Facebook and Google share PostProviderToken, while Apple sends user
 * fields instead of a token. All three answers meet in OnProviderAnswer, which takes the service's
 * token and starts the user-details step.
 */
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Outside;
namespace Brintu.App.Account;

/// <summary>Sign-in through Facebook, Google or Apple, then the user-details step.</summary>
public sealed class WebRequest_Brintu_SocialLogin : SignInEndpoint
{
    public const string PathFacebook = "/auth/facebook-login";
    public const string PathGoogle = "/auth/google-login";
    public const string PathApple = "/auth/apple-login";

    public IFacebookSignInProvider? facebookHandler;
    public IGoogleSignInProvider? googleSignInHandler;
    public IAppleSignInProvider? appleSignInHandler;
    public GlobalString? reward_token;
    public GlobalString? facebookToken;
    public GlobalString? userEmailGlobalString;

    protected override GlobalString? EmailVariable => userEmailGlobalString;

    /// <summary>Facebook sign-in; a cancel changes nothing.</summary>
    public override void Execute()
    {
        if (facebookHandler == null) return;
        // Set before LogIn, so the callback is in place even if the provider answers at once.
        facebookHandler.onLoginDelegate = OnFacebookToken;
        facebookHandler.LogIn();
    }

    public void ExecuteGoogleSignIn()
    {
        if (googleSignInHandler == null) return;
        googleSignInHandler.onLoginDelegate = OnGoogleToken;
        googleSignInHandler.onErrorDelegate = OnGoogleError;
        googleSignInHandler.SignInWithGoogle();
    }

    public void ExecuteAppleLogin()
    {
        if (appleSignInHandler == null) return;
        appleSignInHandler.onLoginDelegate = OnAppleUser;
        appleSignInHandler.SignIn();
    }

    void OnFacebookToken(string accessToken) => PostProviderToken(PathFacebook, accessToken);

    void OnGoogleToken(string idToken) => PostProviderToken(PathGoogle, idToken);

    void PostProviderToken(string path, string providerToken)
    {
        var form = new SocialLoginForm
        {
            access_token = providerToken ?? "",
            market = marketID?.value ?? "",
            language = appLanguage?.value ?? "",
            invite_token = reward_token?.value ?? "",
            uniqueDeviceID = DeviceId,
        };
        // Written for Facebook and Google alike, and before Send, so it holds the latest provider
        // token even when the request is not sent.
        facebookToken?.SetValue(providerToken ?? "");
        if (Send(path, RequestType.POST, HeaderAutorizationType.NONE, form, OnProviderAnswer)) Fire(onExecute);
    }

    void OnAppleUser(AppleUser user)
    {
        var form = new ApplelLoginForm
        {
            market = marketID?.value ?? "",
            language = appLanguage?.value ?? "",
            name = user?.name ?? "",
            email = user?.email ?? "",
            appleUserId = user?.appleUserId ?? "",
            invite_token = reward_token?.value ?? "",
            uniqueDeviceID = DeviceId,
        };
        if (Send(PathApple, RequestType.POST, HeaderAutorizationType.NONE, form, OnProviderAnswer)) Fire(onExecute);
    }

    /// <summary>
    /// No request to the service has been made at this point, so the popup is filled here; its
    /// texts are set before onFail so that listeners find them ready.
    /// </summary>
    void OnGoogleError(string message)
    {
        if (popupHeader != null) popupHeader.value = "Error";
        if (popupBody != null) popupBody.value = message ?? "";
        if (popupButtonLabel != null) popupButtonLabel.value = "OK";
        Fire(onFail);
    }

    void OnProviderAnswer(WebRequestResult result)
    {
        string json = Decode(result);
        if (!result.IsSuccess) { Fail(json); return; }
        if (!TakeToken(json)) { Fail(""); return; }
        // Runs whichever provider was used, but only once the service's token is taken; a failed
        // answer skips it and leaves the invitation token for another try.
        facebookHandler?.LogOut();
        reward_token?.SetValue("");
        SendUserDetails(OnUserDetails);
    }
}
