using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// E-mail sign-in: e-mail and password, the sign-in button (Enter in either field does the same) and the
/// way to registration. Success opens the home page; a refusal shows the service's message.
/// </summary>
public static class LoginPage
{
    public const string Id = "Login";
    const float Width = 800f;

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("LoginPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            ContentArtwork.At(ContentArtwork.Logo(o, 260f), 120f, new Vector2(624f, 403f));

            var card = PageKit.Card(o, "Card", 620f, new Vector2(940f, 810f));
            var title = PageKit.Text(card.Owner, "Title", "login_title", "Sign in", Palette.TextTitle, Palette.Ink, FontStyle.Bold);
            ContentArtwork.At(title.rectTransform, 60f, new Vector2(Width, 110f));
            var email = PageKit.Field(card.Owner, "Email", "login_email", "E-mail", ContentType.Email, Width);
            ContentArtwork.At(email.Rect!, 220f, email.Rect!.sizeDelta);
            var password = PageKit.Field(card.Owner, "Password", "login_password", "Password", ContentType.Password, Width);
            ContentArtwork.At(password.Rect!, 380f, password.Rect!.sizeDelta);
            var signIn = PageKit.BigButton(card.Owner, "SignInButton", "login_button", "Sign in", new Vector2(Width, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
            ContentArtwork.At(signIn.Rect!, 580f, signIn.Rect!.sizeDelta);

            var noAccount = PageKit.Text(o, "NoAccount", "login_no_account", "No account yet?", Palette.TextBody, Palette.OnDarkSoft);
            ContentArtwork.At(noAccount.rectTransform, 1580f, new Vector2(900f, 70f));
            var register = PageKit.LinkButton(o, "RegisterLink", "register_title", "Create account", new Vector2(900f, 110f), Palette.Gold, Palette.TextHeading);
            ContentArtwork.At(register.Rect!, 1660f, register.Rect!.sizeDelta);
            register.onClick.AddListener(() => a.viewsHandler.GoPage(RegisterPage.Id, true, 0f));

            var login = o.AddComponent<WebRequest_Brintu_Login>(l =>
            {
                l.email = email;
                l.password = password;
                l.emailGlobalString = a.Account.userEmailGlobalString;
            });
            SignInWiring.Wire(login, a);
            signIn.onClick.AddListener(login.Execute);
            o.AddComponent<PrefillField>(p => { p.field = email; p.value = a.Account.userEmailGlobalString; });
            PageKit.SubmitOnEnter(login.Execute, email, password);
        });
    }
}
