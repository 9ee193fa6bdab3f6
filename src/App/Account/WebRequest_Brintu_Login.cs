/*
 * Signs in with the typed e-mail and password in two requests: Execute posts the form, and OnLogin
 * takes the token from the answer before it starts the user-details step, whose answer goes to the
 * inherited OnUserDetails.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Account;

/// <summary>E-mail and password sign-in, then the user-details step.</summary>
public sealed class WebRequest_Brintu_Login : SignInEndpoint
{
    public const string PathLogin = "/auth/login";

    public InputField? email;
    public InputField? password;
    public GlobalString? emailGlobalString;

    protected override GlobalString? EmailVariable => emailGlobalString;

    public override void Execute()
    {
        string language = LanguageWithDefault();
        var form = new LoginForm
        {
            language = language,
            email = email?.text ?? "",
            password = password?.text ?? "",
            market = marketID?.value ?? "",
            uniqueDeviceID = DeviceId,
        };
        // onExecute fires only when Send returns true.
        if (Send(PathLogin, RequestType.POST, HeaderAutorizationType.NONE, form, OnLogin)) Fire(onExecute);
    }

    void OnLogin(WebRequestResult result)
    {
        string json = Decode(result);
        if (!result.IsSuccess) { Fail(json); return; }
        // A successful answer that yields no token still ends as a failure.
        if (!TakeToken(json)) { Fail(""); return; }
        SendUserDetails(OnUserDetails);
    }
}
