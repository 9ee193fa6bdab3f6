/*
 * Checks the new password against its repetition, then posts the old and new ones through the
 * inherited SendChange. A mismatch ends in onFail with the popup texts filled in, and OnStored
 * empties the three fields.
 */
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Account;

/// <summary>Changes the password; a repetition that differs is refused here, before anything is sent.</summary>
public sealed class WebRequest_Brintu_ChangePassword : AccountChangeEndpoint
{
    public const string PathUpdatePassword = "/auth/update-password";

    public InputField? cp_password;
    public InputField? cp_newPassword;
    public InputField? cp_repeatNewPassword;
    public GlobalString? token;

    public override void Execute()
    {
        string repeated = cp_repeatNewPassword?.text ?? "";
        // The comparison is exact, so "Secret1" and "secret1" do not match.
        if (!string.Equals(cp_newPassword?.text ?? "", repeated, StringComparison.Ordinal))
        {
            Write(popupHeader, "Oops!");
            Write(popupBody, "Passwords do not match");
            Write(popupButtonLabel, "OK");
            // Fired after the three texts are written, so a listener that shows the popup finds
            // this message and not an earlier one.
            Fire(onFail);
            return;
        }
        SendChange(PathUpdatePassword, new ChangePasswordPost { old_password = cp_password?.text ?? "", password = repeated });
    }

    protected override void OnStored()
    {
        // The typed passwords do not stay in the form.
        if (cp_password != null) cp_password.text = "";
        if (cp_newPassword != null) cp_newPassword.text = "";
        if (cp_repeatNewPassword != null) cp_repeatNewPassword.text = "";
    }

    static void Write(GlobalString? variable, string text)
    {
        if (variable != null) variable.value = text;
    }
}
