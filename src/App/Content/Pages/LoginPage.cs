/*
 * Builds the e-mail sign-in page as a template. Build lays out one column from the logo down to
 * the registration link, Form creates the card's controls and hands them back, and Wire attaches
 * the sign-in and reset requests to them. Form must therefore run before Wire, which needs the
 * field and button objects. The address is also shared beyond the page: the sign-in request and
 * the prefill component both get the account's userEmailGlobalString.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// E-mail sign-in: e-mail and password, the sign-in button (Enter in either field does the same),
/// "Forgot password?" (mails a reset link to the typed address; the service's answer shows in the popup)
/// and the way to registration. Success opens the home page; a refusal shows the service's message.
/// </summary>
public static class LoginPage
{
    public const string Id = "Login";

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("LoginPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var page = UiNode.Of(o);
            page.Column("Page").Stretch(new Padding(70f, 70f, 100f, 80f)).Spacing(36f).Align(Align.Start, Align.Stretch).Children(column =>
            {
                // The holder reserves 403 in the column, the same height the logo is placed with,
                // so change both numbers together.
                var logo = column.Box("LogoHolder").Height(403f);
                ContentArtwork.At(ContentArtwork.Logo(logo.Object, 260f), 0f, new Vector2(624f, 403f));
                var (email, password, signIn, forgot) = Form(column);
                Wire(o, a, email, password, signIn, forgot);
                ProviderButtons.Add(column, o, a);
                // This box takes the height left over, which pushes the registration line and link
                // to the bottom of the page.
                column.Box("Gap").Height(Sizing.Fill());
                column.Add(PageKit.Text(column.Object, "NoAccount", "login_no_account", "No account yet?", Palette.TextBody, Palette.OnDarkSoft)).Height(70f);
                var register = column.Add(PageKit.LinkButton(column.Object, "RegisterLink", "register_title", "Create account", new Vector2(0f, 110f), Palette.Gold, Palette.TextHeading)).Height(110f);
                register.Part.onClick.AddListener(() => a.Navigation.viewsHandler.GoPage(RegisterPage.Id, true, 0f));
            });
        });
    }

    static (InputField email, InputField password, Button signIn, Button forgot) Form(UiNode column)
    {
        var card = SettingsKit.Card(column, "Card", 60f, 34f);
        card.Add(PageKit.Text(card.Object, "Title", "login_title", "Sign in", Palette.TextTitle, Palette.Ink, FontStyle.Bold)).Height(110f);
        var email = SettingsKit.Field(card, "Email", "login_email", "E-mail", ContentType.Email);
        var password = SettingsKit.Field(card, "Password", "login_password", "Password", ContentType.Password);
        var signIn = SettingsKit.MainButton(card, "SignInButton", "login_button", "Sign in");
        var forgot = card.Add(PageKit.LinkButton(card.Object, "ForgotPasswordLink", "login_forgot_password", "Forgot password?", new Vector2(0f, 90f), Palette.Accent, Palette.TextSmall)).Height(90f);
        return (email, password, signIn, forgot);
    }

    static void Wire(SceneObject o, Assets a, InputField email, InputField password, Button signIn, Button forgot)
    {
        // The request gets the field objects, not their text, because nothing has been typed yet
        // when the page is built.
        var login = o.AddComponent<WebRequest_Brintu_Login>(l =>
        {
            l.email = email;
            l.password = password;
            l.emailGlobalString = a.Account.userEmailGlobalString;
        });
        SignInWiring.Wire(login, a);
        signIn.onClick.AddListener(login.Execute);
        o.AddComponent<PrefillField>(p => { p.field = email; p.value = a.Account.userEmailGlobalString; });
        // Enter runs the same Execute as the button, so a change to the request covers both ways
        // in.
        PageKit.SubmitOnEnter(login.Execute, email, password);

        // The reset request reads the sign-in form's own e-mail field; there is no second address
        // box.
        var reset = SettingsKit.Wire(o.AddComponent<WebRequest_Brintu_ResetPassword>(r => r.rp_email = email), a);
        forgot.onClick.AddListener(() =>
        {
            // The address is checked here first: the service would only say the same after a round trip.
            if (email.text.Trim().Length == 0)
            {
                MessagePopup.ShowOwn(a, "login_forgot_title", "Forgot password?", "login_forgot_empty", "Type your e-mail address first, then tap \"Forgot password?\" again.");
                return;
            }
            // Reached only when something other than blanks is typed: "   " trims to length 0 and
            // ends in the popup above, with no request sent.
            reset.Execute();
        });
    }
}
