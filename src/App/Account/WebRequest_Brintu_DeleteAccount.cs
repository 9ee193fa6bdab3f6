using Brintu.Engine;
using Brintu.App.Service;

namespace Brintu.App.Account;

/// <summary>Deletes the account. Success leaves the popup texts alone; what follows (the sign-out) is the page's wiring.</summary>
public sealed class WebRequest_Brintu_DeleteAccount : AccountChangeEndpoint
{
    public const string PathDeleteAccount = "/auth/delete-account";

    public override void Execute() => SendChange(PathDeleteAccount, null);

    protected override void OnChangeAnswer(WebRequestResult result)
    {
        if (result.IsSuccess) { Fire(onSuccess); return; }
        SetupPopup(Decode(result));
        Fire(onFail);
    }
}
