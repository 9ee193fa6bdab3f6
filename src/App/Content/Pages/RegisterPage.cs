using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// Registration: nickname, e-mail twice, password twice and the age confirmation. The repeats and the
/// age are checked here, before anything is sent, with a popup naming the problem.
/// </summary>
public static class RegisterPage
{
    public const string Id = "Register";
    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("RegisterPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var page = UiNode.Of(o);
            SettingsKit.Header(page, a, "register_title", "Create account");
            var body = page.ScrollColumn("Body").Stretch(new Padding(0f, 0f, SettingsKit.HeaderHeight, 0f)).Padding(new Padding(50f, 50f, 20f, 80f)).Spacing(30f);
            var card = SettingsKit.Card(body.Content, "Card", 50f, 22f);
            var nickname = SettingsKit.Field(card, "Nickname", "register_nickname", "Nickname", ContentType.Standard);
            var email = SettingsKit.Field(card, "Email", "login_email", "E-mail", ContentType.Email);
            var repeatEmail = SettingsKit.Field(card, "RepeatEmail", "register_repeat_email", "Repeat e-mail", ContentType.Email);
            var password = SettingsKit.Field(card, "Password", "login_password", "Password", ContentType.Password);
            var repeatPassword = SettingsKit.Field(card, "RepeatPassword", "register_repeat_password", "Repeat password", ContentType.Password);
            nickname.characterLimit = 20;
            var adult = card.Add(PageKit.Check(card.Object, "OverEighteen", "register_over_eighteen", "I am 18 or older", 0f)).Height(110f).Part;
            var send = SettingsKit.MainButton(card, "RegisterButton", "register_button", "Create account");
            ProviderButtons.Add(body.Content, o, a);

            var register = o.AddComponent<WebRequest_Brintu_Register>(r =>
            {
                r.cnu_nickname = nickname;
                r.cnu_email = email;
                r.cnu_repeatEmail = repeatEmail;
                r.cnu_password = password;
                r.cnu_repeatPassword = repeatPassword;
                r.cnu_overEighteen = adult;
                r.reward_token = a.Account.reward_token;
                r.userEmailGlobalString = a.Account.userEmailGlobalString;
            });
            SignInWiring.Wire(register, a);
            void Submit()
            {
                var problem = RegistrationCheck.First(nickname.text, email.text, repeatEmail.text, password.text, repeatPassword.text, adult.isOn);
                if (problem != null)
                {
                    MessagePopup.ShowOwn(a, "register_check_title", "Please check", problem.Value.key, problem.Value.english);
                    return;
                }
                register.Execute();
            }
            send.onClick.AddListener(Submit);
            PageKit.SubmitOnEnter(Submit, nickname, email, repeatEmail, password, repeatPassword);
        });
    }

    /// <summary>The first problem of the form (key and English text), or null when it may be sent.</summary>
    public static (string key, string english)? Check(string email, string repeatEmail, string password, string repeatPassword, bool adult)
    {
        if (!string.Equals(email.Trim(), repeatEmail.Trim(), StringComparison.OrdinalIgnoreCase))
            return ("register_email_mismatch", "The two e-mail addresses are not the same.");
        if (!string.Equals(password, repeatPassword, StringComparison.Ordinal))
            return ("register_password_mismatch", "The two passwords are not the same.");
        if (!adult) return ("register_age_required", "You must be 18 or older to play.");
        return null;
    }
}
