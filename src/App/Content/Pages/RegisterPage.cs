/*
 * Builds the registration form and the path that sends it. The same field objects go to three
 * users: the hints component, the register request and Submit, which passes their current texts to
 * RegistrationCheck.First. The button and Enter both call Submit, so either way of sending passes
 * the same check first. A problem ends in a popup and nothing is sent; otherwise the request runs,
 * with its events attached by SignInWiring.Wire.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// Registration: nickname, e-mail twice, password twice, the age confirmation and the links to the terms
/// and the privacy notice. The form is checked top to bottom before anything is sent, with a popup naming
/// the first problem; the notes under the fields say what typing cannot show (left-out characters, the
/// password minimum).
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
            // The body's top inset is the header's own height constant, so the two meet without
            // overlapping if that constant changes.
            var body = page.ScrollColumn("Body").Stretch(new Padding(0f, 0f, SettingsKit.HeaderHeight, 0f)).Padding(new Padding(50f, 50f, 20f, 80f)).Spacing(30f);
            var card = SettingsKit.Card(body.Content, "Card", 50f, 22f);
            var nickname = SettingsKit.Field(card, "Nickname", "register_nickname", "Nickname", ContentType.Standard);
            nickname.characterLimit = 20;
            var email = SettingsKit.Field(card, "Email", "login_email", "E-mail", ContentType.Email);
            // Rows stack in the order they are added, so a note has to be created directly after
            // its field to stand beneath it.
            var emailNote = FieldNote(card, "EmailNote", "register_email_dropped", DroppedNote);
            var repeatEmail = SettingsKit.Field(card, "RepeatEmail", "register_repeat_email", "Repeat e-mail", ContentType.Email);
            var repeatEmailNote = FieldNote(card, "RepeatEmailNote", "register_email_dropped", DroppedNote);
            var password = SettingsKit.Field(card, "Password", "login_password", "Password", ContentType.Password);
            var passwordHint = FieldNote(card, "PasswordHint", "register_password_hint", "At least 8 characters");
            var repeatPassword = SettingsKit.Field(card, "RepeatPassword", "register_repeat_password", "Repeat password", ContentType.Password);
            var adult = card.Add(PageKit.Check(card.Object, "OverEighteen", "register_over_eighteen", "I am 18 or older", 0f)).Height(110f).Part;
            Legal(card, a);
            var send = SettingsKit.MainButton(card, "RegisterButton", "register_button", "Create account");
            // Added to the body and not to the card, so the provider buttons follow below the
            // white card.
            ProviderButtons.Add(body.Content, o, a);

            var hints = o.AddComponent<RegistrationHints>(h =>
            {
                h.email = email;
                h.emailNote = emailNote;
                h.repeatEmail = repeatEmail;
                h.repeatEmailNote = repeatEmailNote;
                h.password = password;
                h.passwordHint = passwordHint;
            });
            // The e-mail notes start hidden because they report something that has happened; the
            // password hint states a rule and is visible from the start.
            emailNote.Owner.SetActive(false);
            repeatEmailNote.Owner.SetActive(false);

            // Takes the input fields themselves and not their texts, so what the user has typed by
            // the time of sending is available to it.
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
                // Null means that nothing was found. Otherwise the result carries the text key and
                // the English text of one problem, which go straight into the popup.
                var problem = RegistrationCheck.First(nickname.text, email.text, repeatEmail.text, password.text, repeatPassword.text, adult.isOn);
                if (problem != null)
                {
                    // Example: if the short password is the first problem, the hints component is
                    // told, the popup opens and Submit returns before Execute.
                    if (problem.Value.key == RegistrationCheck.PasswordShort) hints.WarnIfShort();
                    MessagePopup.ShowOwn(a, "register_check_title", "Please check", problem.Value.key, problem.Value.english);
                    return;
                }
                register.Execute();
            }
            send.onClick.AddListener(Submit);
            // Enter in any of the five fields acts like the button, so pressing it in a
            // half-filled form brings up the popup and sends nothing.
            PageKit.SubmitOnEnter(Submit, nickname, email, repeatEmail, password, repeatPassword);
        });
    }

    /// <summary>
    /// Both e-mail notes pair this English text with the key register_email_dropped, so one table
    /// entry serves the two of them.
    /// </summary>
    const string DroppedNote = "Spaces, \";\" and other characters an e-mail address cannot hold were left out.";

    /// <summary>A line of small text right under a field.</summary>
    static Label FieldNote(UiNode<Column> card, string name, string key, string english)
    {
        var l = PageKit.Text(card.ChildParent, name, key, english, Palette.TextTiny, Palette.InkSoft, align: TextAnchor.UpperLeft);
        l.wrap = true;
        // The height follows the wrapped text, so a longer translation pushes the next rows down;
        // a fixed height would not make room for it.
        card.Add(l).Width(Sizing.Fill()).Height(Sizing.Fit);
        return l;
    }

    /// <summary>What registering accepts, with the two pages the service shows in the browser.</summary>
    static void Legal(UiNode<Column> card, Assets a)
    {
        var note = PageKit.Text(card.ChildParent, "LegalNote", "register_legal", "By creating an account you accept the terms and the privacy notice.",
            Palette.TextTiny, Palette.InkSoft, align: TextAnchor.UpperLeft);
        note.wrap = true;
        card.Add(note).Width(Sizing.Fill()).Height(Sizing.Fit);
        card.Row("LegalLinks").Height(80f).Spacing(30f).Align(Align.Start, Align.Center).Children(row =>
        {
            Link(row, "TermsLink", "register_terms_link", "Terms and conditions", LegalLinks.Terms);
            Link(row, "PrivacyLink", "register_privacy_link", "Privacy", LegalLinks.Privacy);
        });

        // The service's address and the app language are read on each press, so a language changed
        // after the page was built still reaches the opened page.
        void Link(UiNode row, string name, string key, string english, string pageName) =>
            PageKit.LinkButton(row, name, key, english, new Vector2(0f, 80f), Palette.Accent, Palette.TextSmall).Width(Sizing.Fill()).Height(80f)
                .Part.onClick.AddListener(() => LegalLinks.Open(a.Service.webRequest.url, pageName, a.Account.appLanguage.value));
    }
}
