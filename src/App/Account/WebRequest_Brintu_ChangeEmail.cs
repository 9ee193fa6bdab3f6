using Brintu.Engine;

namespace Brintu.App.Account;

/// <summary>Changes the account's e-mail address; the service then asks for the new address to be confirmed.</summary>
public sealed class WebRequest_Brintu_ChangeEmail : AccountChangeEndpoint
{
    public InputField? emailInputField;

    protected override string FallbackHeader => "Oops";
    protected override string FallbackBody => "Something went wrong, please try again later";

    public override void Execute() => SendChange(PathUpdateUserDetails, new EmailPost { email = emailInputField?.text ?? "" });
}
