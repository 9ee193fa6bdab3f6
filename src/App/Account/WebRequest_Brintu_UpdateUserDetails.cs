using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Account;

/// <summary>Sends the personal details as typed: first and last name, birth year and the PayPal address payouts go to.</summary>
public sealed class WebRequest_Brintu_UpdateUserDetails : AccountChangeEndpoint
{
    public InputField? uud_firstName;
    public InputField? uud_lastName;
    public InputField? uud_birthYear;
    public InputField? uud_paypal_email;
    public GlobalString? token;

    public override void Execute() => SendChange(PathUpdateUserDetails, new UserProfileDetails
    {
        first_name = uud_firstName?.text ?? "",
        last_name = uud_lastName?.text ?? "",
        birth_year = uud_birthYear?.text ?? "",
        paypal_email = uud_paypal_email?.text ?? "",
    });
}
