using Brintu.Engine;
using Brintu.App.Service;

namespace Brintu.App.Account;

/// <summary>Asks the service to mail a password-reset link to the typed address; its answer goes to the popup.</summary>
public sealed class WebRequest_Brintu_ResetPassword : AccountChangeEndpoint
{
    public const string PathForgotPassword = "/auth/forgot-password";

    public InputField? rp_email;

    public override void Execute() => SendChange(PathForgotPassword, new EmailPost { email = (rp_email?.text ?? "").Trim() });
}
