/*
 * Creates an account and carries straight on to sign-in. Execute posts the form with any stored
 * invitation token; OnRegister takes the sign-in token from the answer, clears the invitation and
 * starts the user-details step. AfterSignIn reports the registration to analytics.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Account;

/// <summary>Registration, then the user-details step; an invitation token is sent once.</summary>
public sealed class WebRequest_Brintu_Register : SignInEndpoint
{
    public const string PathRegister = "/auth/register";

    public InputField? cnu_nickname;
    public InputField? cnu_email;
    public InputField? cnu_repeatEmail;
    public InputField? cnu_password;
    public InputField? cnu_repeatPassword;
    public Toggle? cnu_overEighteen;
    public GlobalString? reward_token;
    public GlobalString? userEmailGlobalString;

    protected override GlobalString? EmailVariable => userEmailGlobalString;

    public override void Execute()
    {
        string language = LanguageWithDefault();
        var form = new PostData
        {
            market = marketID?.value ?? "",
            language = language,
            name = cnu_nickname?.text ?? "",
            email = cnu_email?.text ?? "",
            password = cnu_password?.text ?? "",
            invite_token = reward_token?.value ?? "",
            uniqueDeviceID = DeviceId,
        };
        if (Send(PathRegister, RequestType.POST, HeaderAutorizationType.NONE, form, OnRegister)) Fire(onExecute);
    }

    void OnRegister(WebRequestResult result)
    {
        string json = Decode(result);
        if (!result.IsSuccess) { Fail(json); return; }
        if (!TakeToken(json)) { Fail(""); return; }
        // The invitation token itself stays out of the log.
        Log.Info("dynamic link token registered with  " + (string.IsNullOrEmpty(reward_token?.value) ? "no token" : "a token"));
        // Reached only after a successful answer with a usable token, so a failed attempt keeps
        // the invitation for the next try. It must follow the log line, which would otherwise
        // report "no token" every time.
        reward_token?.SetValue("");
        SendUserDetails(OnUserDetails);
    }

    protected override bool MakesAccount => true;

    /// <summary>
    /// Takes the address from the service's user details, not from the typed field.
    /// </summary>
    protected override void AfterSignIn(UserDetails user) => SignInAnalytics.Register(user.email);
}
