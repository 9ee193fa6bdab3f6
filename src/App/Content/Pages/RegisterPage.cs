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
    const float Width = 820f;
    const float Step = 150f;

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("RegisterPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var back = PageKit.IconButton(o, "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark));
            ContentArtwork.At(back.Rect!, 70f, new Vector2(120f, 120f), -430f);
            back.onClick.AddListener(a.viewsHandler.GoBack);
            ContentArtwork.At(ContentArtwork.Logo(o, 150f, withName: false).Owner.Rect!, 55f, new Vector2(360f, 150f));

            var title = PageKit.Text(o, "Title", "register_title", "Create account", Palette.TextTitle, Palette.OnDark, FontStyle.Bold);
            ContentArtwork.At(title.rectTransform, 225f, new Vector2(900f, 110f));

            var card = PageKit.Card(o, "Card", 370f, new Vector2(940f, 1180f));
            float top = 50f;
            InputField Next(string name, string key, string english, ContentType type)
            {
                var f = PageKit.Field(card.Owner, name, key, english, type, Width);
                ContentArtwork.At(f.Rect!, top, f.Rect!.sizeDelta);
                top += Step;
                return f;
            }
            var nickname = Next("Nickname", "register_nickname", "Nickname", ContentType.Standard);
            var email = Next("Email", "login_email", "E-mail", ContentType.Email);
            var repeatEmail = Next("RepeatEmail", "register_repeat_email", "Repeat e-mail", ContentType.Email);
            var password = Next("Password", "login_password", "Password", ContentType.Password);
            var repeatPassword = Next("RepeatPassword", "register_repeat_password", "Repeat password", ContentType.Password);
            nickname.characterLimit = 20;
            var adult = PageKit.Check(card.Owner, "OverEighteen", "register_over_eighteen", "I am 18 or older", Width);
            ContentArtwork.At(adult.Rect!, top + 10f, adult.Rect!.sizeDelta);
            var send = PageKit.BigButton(card.Owner, "RegisterButton", "register_button", "Create account", new Vector2(Width, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
            ContentArtwork.At(send.Rect!, top + 170f, send.Rect!.sizeDelta);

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
