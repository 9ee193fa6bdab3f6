/*
 * Builds the main settings page as one scrolling column under a fixed header. Build runs a helper
 * for each section, and the rows lead to their own pages through Open, which hands the page's Id
 * to the views handler. Values such as the name, e-mail and switches are passed as shared
 * variables from Assets, so this page and the sub-pages work on the same state. The server card
 * starts hidden and is handed to a settings request that runs when the page is enabled. Signing
 * out and changing server go through components on the page object.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>
/// The profile and settings page: who is signed in (picture, nickname, e-mail), the account's rows (each
/// opens its own page), the app's switches, the terms, sign-out and account deletion, the server switch
/// for test users and the developer tools when enabled.
/// </summary>
public static class SettingsPage
{
    public const string Id = "Settings";

    /// <summary>
    /// The null check runs at once, whereas the page itself is built later, when the template's
    /// callback is invoked. The developer flag is captured here, so changing it afterwards needs a
    /// new template.
    /// </summary>
    public static Template Build(Assets a, bool developer)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("SettingsPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var page = UiNode.Of(o);
            SettingsKit.Header(page, a, "settings_title", "Settings");
            // The top inset equals the header's height, so the scrolling area begins below the
            // header instead of running under it.
            var body = page.ScrollColumn("Body").Stretch(new Padding(0f, 0f, SettingsKit.HeaderHeight, 0f)).Padding(new Padding(50f, 50f, 20f, 80f)).Spacing(30f);
            var list = body.Content;
            // The helpers append to the same column, so the order of these calls is the order of
            // the sections on screen.
            Profile(list, a);
            AccountRows(list, a);
            AppRows(list, a);
            ServerSwitch(o, list, a);
            SignOut(o, list, a);
            // Without the flag the button is not created at all, rather than created and hidden.
            if (developer) DeveloperTools(list, a);
        });
    }

    /// <summary>
    /// The id must be the Id constant of the target page; a new row needs both its page and this
    /// key.
    /// </summary>
    static void Open(Assets a, string id) => a.Navigation.viewsHandler.GoPage(id, true, 0f);

    // ---- who is signed in ----

    static void Profile(UiNode list, Assets a) =>
        list.Row("Profile").Width(Sizing.Fill()).Height(260f).Padding(40f, 30f).Spacing(36f).Align(Align.Start, Align.Center)
            .With<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; })
            .Children(row =>
            {
                // The avatar takes the picture variable itself, not a picture read once at build
                // time. Its button leads to the same page as the picture row further down.
                var avatar = row.Add(AccountViews.Avatar(row.Object, "Avatar", 170f, a.Account.profilePicture)).Size(170f, 170f);
                avatar.Part.onClick.AddListener(() => Open(a, SettingsPicturePage.Id));
                row.Column("Who").Width(Sizing.Fill()).Height(Sizing.Fill()).Spacing(6f).Align(Align.Center, Align.Stretch).Children(who =>
                {
                    var name = PageKit.Bound(who.Object, "UserName", a.Account.userName, Palette.TextHeading, Palette.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
                    // A long name stays on one line and ends in an ellipsis, because its node is
                    // just 80 units high; the e-mail below is treated alike at 60.
                    name.wrap = false;
                    name.overflow = TextOverflow.Ellipsis;
                    who.Add(name).Height(80f);
                    var email = PageKit.Bound(who.Object, "UserEmail", a.Account.userEmailGlobalString, Palette.TextSmall, Palette.InkSoft, align: TextAnchor.MiddleLeft);
                    email.wrap = false;
                    email.overflow = TextOverflow.Ellipsis;
                    who.Add(email).Height(60f);
                });
            });

    // ---- the account ----

    static void AccountRows(UiNode list, Assets a)
    {
        SettingsKit.SectionTitle(list, "AccountTitle", "settings_account", "Account");
        var card = SettingsKit.RowCard(list, "AccountRows");
        SettingsKit.LinkRow(card, "NicknameRow", "settings_nickname", "Nickname").onClick.AddListener(() => Open(a, SettingsNicknamePage.Id));
        SettingsKit.Divider(card);
        SettingsKit.LinkRow(card, "PictureRow", "settings_picture", "Profile picture").onClick.AddListener(() => Open(a, SettingsPicturePage.Id));
        SettingsKit.Divider(card);
        SettingsKit.LinkRow(card, "EmailRow", "settings_email", "E-mail").onClick.AddListener(() => Open(a, SettingsEmailPage.Id));
        SettingsKit.Divider(card);
        SettingsKit.LinkRow(card, "PasswordRow", "settings_password", "Password").onClick.AddListener(() => Open(a, SettingsPasswordPage.Id));
        SettingsKit.Divider(card);
        SettingsKit.LinkRow(card, "DetailsRow", "settings_details", "Personal details").onClick.AddListener(() => Open(a, SettingsDetailsPage.Id));
    }

    // ---- the app ----

    static void AppRows(UiNode list, Assets a)
    {
        SettingsKit.SectionTitle(list, "AppTitle", "settings_app", "App");
        var card = SettingsKit.RowCard(list, "AppRows");
        SettingsKit.LinkRow(card, "LanguageRow", "settings_language", "Language").onClick.AddListener(() => Open(a, SettingsLanguagePage.Id));
        SettingsKit.Divider(card);
        SettingsKit.LinkRow(card, "NotificationsRow", "settings_notifications", "Notifications and reminder").onClick.AddListener(() => Open(a, SettingsNotificationsPage.Id));
        SettingsKit.Divider(card);
        // Sound and vibration pass no callback, unlike the switches on the notifications page: the
        // variable is all that this row is given to work with.
        SettingsKit.SwitchRow(card, "SoundRow", "settings_sound", "Sound", a.Settings.soundOn);
        SettingsKit.Divider(card);
        SettingsKit.SwitchRow(card, "VibrationRow", "settings_vibration", "Vibration", a.Settings.vibrationOn);
        SettingsKit.Divider(card);
        SettingsKit.LinkRow(card, "TermsRow", "settings_terms", "Terms and conditions").onClick.AddListener(() => Open(a, SettingsTermsPage.Id));
    }

    // ---- test users: a switch to another server; the profile answer says whether this user is one ----

    static void ServerSwitch(SceneObject o, UiNode list, Assets a)
    {
        // The card is built in full even for users who may never see it, since the load request
        // below needs an existing object to refer to.
        var card = SettingsKit.Card(list, "ServerSwitch");
        var tab = PageKit.Bound(card.Object, "ServerTab", a.Settings.switchServerTabLabel, Palette.TextHeading, Palette.Ink, FontStyle.Bold);
        card.Add(tab).Height(80f);
        // The width is given as 0 and just the height is set on the node, which leaves the width
        // to the column.
        var switchButton = PageKit.ButtonShell(card.Object, "SwitchServerButton", new Vector2(0f, PageKit.ButtonHeight), Palette.Gold, Palette.GoldDeep);
        card.Add(switchButton).Height(PageKit.ButtonHeight);
        // The label is a child of the button's graphic, so ButtonShell must have set
        // targetGraphic; a null there would throw while the page is being built. The insets keep
        // the text 24 units from the sides and 8 from top and bottom.
        var switchText = PageKit.Bound(switchButton.targetGraphic!.Owner, "Text", a.Settings.switchServerButtonLabel, Palette.TextBody, Palette.Ink, FontStyle.Bold);
        switchText.rectTransform.Stretch(24f, 8f, 24f, 8f);
        // Both flags are off so that opening the page does not raise the logout event by itself
        // and the raiser remains after use. The server change below receives it and can raise the
        // event when it needs to.
        var logoutRaiser = o.AddComponent<RaiseGameEvents>(r => { r.raiseEventsOnStart = false; r.destroyOnRaiseEvents = false; r.gameEvents.Add(a.Events.logoutEvent); });
        // Shares serverURL with the load request below, so both must keep pointing at the same
        // variable.
        var change = o.AddComponent<WebRequest_Brintu_ChangeServer>(c => { c.webRequest = a.Service.webRequest; c.logoutGameEvent = logoutRaiser; c.serverURL = a.Settings.serverURL; });
        switchButton.onClick.AddListener(change.Execute);
        // The two label variables are the ones bound to the tab and the button above, so whatever
        // is put into them appears on the card.
        var load = o.AddComponent<WebRequest_Brintu_LoadSettings>(l =>
        {
            l.hasActiveNotifications = a.Settings.hasActiveNotifications;
            l.switchServerTabLabel = a.Settings.switchServerTabLabel;
            l.switchServerButtonLabel = a.Settings.switchServerButtonLabel;
            l.serverURL = a.Settings.serverURL;
            l._switchServerObject = card.Object;
        });
        SelectLanguagePage.Wire(load, a);
        // Hidden until something activates it; the load request holds this object as
        // _switchServerObject for that purpose.
        card.Object.SetActive(false);
        // Attached to the page object and not to the card, because the card is inactive and could
        // not start the request that decides about it.
        o.AddComponent<ExecuteOnEnable>(e => e.action = load.Execute);
    }

    // ---- leaving ----

    static void SignOut(SceneObject o, UiNode list, Assets a)
    {
        // The sign-out component lives on the page object, while its button sits in the scrolling
        // list; they are joined by the click listener alone.
        var signOut = AccountViews.SignOut(o, a);
        // The second colour is the first one darkened: multiplying by 0.7 turns a channel of 0.8
        // into 0.56.
        var logout = SettingsKit.MainButton(list, "LogoutButton", "settings_logout", "Sign out", Palette.Danger, Palette.Danger * new Color(0.7f, 0.7f, 0.7f));
        logout.onClick.AddListener(signOut.Execute);
        // Created under ChildParent and then added to the list, so that the object's parent and
        // its layout entry belong to the same column.
        var delete = PageKit.LinkButton(list.ChildParent, "DeleteAccountLink", "settings_delete_account", "Delete account", new Vector2(0f, 110f), Palette.OnDarkSoft, Palette.TextSmall);
        list.Add(delete).Height(110f);
        // The link deletes nothing itself. It builds a fresh popup at each click and lays it over
        // this page as a sub-view.
        delete.onClick.AddListener(() => a.Navigation.viewsHandler.AddSubView(DeleteAccountPopup.Build(a), 0f, true));
    }

    /// <summary>
    /// Called when Build was given the developer flag; the page behind DeveloperPage.Id has to be
    /// registered as well for the button to lead anywhere.
    /// </summary>
    static void DeveloperTools(UiNode list, Assets a)
    {
        var dev = SettingsKit.MainButton(list, "DeveloperButton", "dev_title", "Developer tools", Palette.Accent, Palette.BackgroundTop);
        dev.onClick.AddListener(() => a.Navigation.viewsHandler.GoPage(DeveloperPage.Id, true, 0f));
    }
}
