using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>The profile and settings entry: who is signed in, sign-out, and the developer tools when enabled.</summary>
public static class SettingsPage
{
    public const string Id = "Settings";

    public static Template Build(Assets a, bool developer)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("SettingsPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var back = PageKit.IconButton(o, "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark));
            ContentArtwork.At(back.Rect!, 70f, new Vector2(120f, 120f), -430f);
            back.onClick.AddListener(a.viewsHandler.GoBack);
            var title = PageKit.Text(o, "Title", "settings_title", "Settings", Palette.TextTitle, Palette.OnDark, FontStyle.Bold);
            ContentArtwork.At(title.rectTransform, 75f, new Vector2(700f, 110f));

            var profile = PageKit.Card(o, "Profile", 260f, new Vector2(940f, 300f));
            var avatar = ContentArtwork.At(UiRect.Create("Avatar", profile.Owner), 60f, new Vector2(180f, 180f), -330f);
            avatar.Owner.AddComponent<Image>(i => { i.color = Palette.Gold; i.cornerRadius = 90f; i.raycastTarget = false; });
            ContentArtwork.PersonIcon(avatar.Owner, 120f, Palette.OnDark);
            var name = PageKit.Bound(profile.Owner, "UserName", a.Account.userName, Palette.TextHeading, Palette.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
            name.wrap = false;
            name.overflow = TextOverflow.Ellipsis;
            ContentArtwork.At(name.rectTransform, 75f, new Vector2(620f, 80f), 110f);
            var email = PageKit.Bound(profile.Owner, "UserEmail", a.Account.userEmailGlobalString, Palette.TextSmall, Palette.InkSoft, align: TextAnchor.MiddleLeft);
            email.wrap = false;
            email.overflow = TextOverflow.Ellipsis;
            ContentArtwork.At(email.rectTransform, 160f, new Vector2(620f, 60f), 110f);

            var logout = PageKit.BigButton(o, "LogoutButton", "settings_logout", "Sign out", new Vector2(860f, PageKit.ButtonHeight), Palette.Danger, Palette.Danger.WithAlpha(1f) * new Color(0.7f, 0.7f, 0.7f));
            ContentArtwork.At(logout.Rect!, 640f, logout.Rect!.sizeDelta);
            logout.onClick.AddListener(a.logoutEvent.Raise);

            // Test users get a switch to another server; the profile answer says whether this user is one.
            var serverCard = PageKit.Card(o, "ServerSwitch", developer ? 1040f : 840f, new Vector2(940f, 320f));
            var tab = PageKit.Bound(serverCard.Owner, "ServerTab", a.switchServerTabLabel, Palette.TextHeading, Palette.Ink, FontStyle.Bold);
            ContentArtwork.At(tab.rectTransform, 30f, new Vector2(860f, 80f));
            var switchButton = PageKit.ButtonShell(serverCard.Owner, "SwitchServerButton", new Vector2(800f, PageKit.ButtonHeight), Palette.Gold, Palette.GoldDeep);
            ContentArtwork.At(switchButton.Rect!, 140f, switchButton.Rect!.sizeDelta);
            var switchText = PageKit.Bound(switchButton.targetGraphic!.Owner, "Text", a.switchServerButtonLabel, Palette.TextBody, Palette.Ink, FontStyle.Bold);
            switchText.rectTransform.Stretch(24f, 8f, 24f, 8f);
            var logoutRaiser = o.AddComponent<RaiseGameEvents>(r => { r.raiseEventsOnStart = false; r.destroyOnRaiseEvents = false; r.gameEvents.Add(a.logoutEvent); });
            var change = o.AddComponent<WebRequest_Brintu_ChangeServer>(c => { c.webRequest = a.webRequest; c.logoutGameEvent = logoutRaiser; c.serverURL = a.serverURL; });
            switchButton.onClick.AddListener(change.Execute);
            var switchObjects = new[] { serverCard.Owner, serverCard.Owner.Parent!.FindChild("ServerSwitchShadow")! };
            var load = o.AddComponent<WebRequest_Brintu_LoadSettings>(l =>
            {
                l.alarmActive = a.alarmActive;
                l.hasActiveNotifications = a.hasActiveNotifications;
                l.switchServerTabLabel = a.switchServerTabLabel;
                l.switchServerButtonLabel = a.switchServerButtonLabel;
                l.serverURL = a.serverURL;
                l._switchServerObject = serverCard.Owner;
            });
            SelectLanguagePage.Wire(load, a);
            serverCard.Owner.SetActive(false);
            o.AddComponent<ShadowFollows>(f => f.objects = switchObjects);
            o.AddComponent<ExecuteOnEnable>(e => e.action = load.Execute);

            if (developer)
            {
                var dev = PageKit.BigButton(o, "DeveloperButton", "dev_title", "Developer tools", new Vector2(860f, PageKit.ButtonHeight), Palette.Accent, Palette.BackgroundTop);
                ContentArtwork.At(dev.Rect!, 840f, dev.Rect!.sizeDelta);
                dev.onClick.AddListener(() => a.viewsHandler.GoPage(DeveloperPage.Id, true, 0f));
            }
        });
    }
}
