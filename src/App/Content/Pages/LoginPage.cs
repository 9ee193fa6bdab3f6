using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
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
                l.emailGlobalString = a.userEmailGlobalString;
            });
            SignInWiring.Wire(login, a);
            signIn.onClick.AddListener(login.Execute);
            o.AddComponent<PrefillField>(p => { p.field = email; p.value = a.userEmailGlobalString; });
            PageKit.SubmitOnEnter(login.Execute, email, password);
        });
    }
}

/// <summary>Puts the last signed-in e-mail into the field each time the page opens with the field empty.</summary>
public sealed class PrefillField : Component
{
    public InputField? field;
    public GlobalString? value;

    protected override void OnEnabled()
    {
        if (field != null && field.text.Length == 0 && !string.IsNullOrEmpty(value?.value)) field.SetTextWithoutNotify(value!.value);
    }
}

/// <summary>What every sign-in form shares: the variables it writes, the waiting overlay, home on success, the popup on failure.</summary>
public static class SignInWiring
{
    public static void Wire(SignInEndpoint e, Assets a)
    {
        e.webRequest = a.webRequest;
        e.popupHeader = a.popupHeader;
        e.popupBody = a.popupBody;
        e.popupButtonLabel = a.popupButtonLabel;
        e.appLanguage = a.appLanguage;
        e.marketID = a.marketID;
        e.oneSignalID = a.oneSignalID;
        e.friendsList = a.friendsList;
        e.token = a.token;
        e.userName = a.userName;
        e.userUId = a.userUId;
        e.profilePicture = a.profilePicture;
        e.FriendsMessagesCount = a.FriendsMessagesCount;
        e.AllFriendsNotificationsCount = a.AllFriendsNotificationsCount;
        e.onExecute = Event(e.Owner, "onExecute", a.showWaiting.Invoke);
        e.onSuccess = Event(e.Owner, "onSuccess", () => { a.hideWaiting.Invoke(); AppPages.GoHome(a); });
        e.onFail = Event(e.Owner, "onFail", () => { a.hideWaiting.Invoke(); MessagePopup.ShowPlain(a); });
    }

    public static EventVariable Event(SceneObject owner, string name, Action action)
    {
        var holder = new SceneObject(name, owner);
        var ev = holder.AddComponent<EventVariable>();
        ev.eventSlot.AddListener(action);
        return ev;
    }
}
