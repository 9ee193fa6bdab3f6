using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>
/// The link that opened the app, and links handed to it while it runs: the parameters the handler lists
/// go into their shared variables (nothing else from a link changes the app's state), the link's own
/// <c>token</c> parameter becomes the invitation token, and a page is opened only where that is safe
/// (pages that need a sign-in wait for one). Tokens never reach the log.
/// </summary>
public sealed class DeepLinkHandler : Component
{
    public const string NoLink = "[none]";

    sealed class Box { public DeepLinkHandler? instance; }
    static readonly HostLocal<Box> current = new();

    /// <summary>The live handler of the current client, if any.</summary>
    public static DeepLinkHandler? Instance => current.Value?.instance is { } h && h.Owner is { IsDestroyPending: false } ? h : null;

    public string deepLinkURL = NoLink;
    public EventSlot deepLinkActivatedEvent = new();
    public GlobalString? rewardedInviteDeepLink;
    public GlobalStringDict[] globalStringDict = [];

    /// <summary>Whether someone is signed in now (pages that need it are not opened before).</summary>
    public Func<bool>? isSignedIn;
    /// <summary>Opens a page by id; the handler has already checked it may be opened.</summary>
    public Action<string>? openPage;
    /// <summary>Pages a link may open without a sign-in.</summary>
    public string[] publicPages = [];
    /// <summary>Every page id a link may name (others are ignored).</summary>
    public Func<string, bool>? pageExists;
    /// <summary>The page an invitation link opens for someone not signed in.</summary>
    public string invitePage = "";

    /// <summary>Takes the opening link (null or empty when the app was started without one).</summary>
    public void Init(string? openingLink)
    {
        var box = current.Value ??= new Box();
        if (box.instance != null && box.instance != this && box.instance.Owner is { IsDestroyPending: false })
        {
            // One per run: a second one (from a rebuilt scene) removes itself.
            Owner.Destroy();
            return;
        }
        box.instance = this;
        if (string.IsNullOrEmpty(openingLink))
        {
            deepLinkURL = NoLink;
            foreach (var entry in globalStringDict) entry.theValue?.SetValue(entry.theDefault);
            return;
        }
        OnDeepLinkActivated(openingLink);
    }

    /// <summary>Copies the listed parameters into their variables (defaults for the absent ones).</summary>
    public void ExtractDeepLink(string url)
    {
        deepLinkURL = url;
        var query = LinkQuery.Parse(url, out var repeated);
        foreach (var name in repeated)
            Log.Warning("The link names the parameter '" + name + "' more than once; its first value counts");
        foreach (var entry in globalStringDict)
            entry.theValue?.SetValue(query.TryGetValue(entry.key, out var v) ? v : entry.theDefault);
    }

    /// <summary>A link reaches the app (at start or while it runs).</summary>
    public void OnDeepLinkActivated(string url)
    {
        if (!LinkQuery.IsAppLink(url))
        {
            Log.Warning("Ignored a link this app does not open: " + LinkQuery.Redacted(url));
            return;
        }
        Log.Info("Opened with the link " + LinkQuery.Redacted(url));
        ExtractDeepLink(url);
        var token = LinkQuery.Token(url);
        if (token != null) rewardedInviteDeepLink?.SetValue(token);
        else if (LinkQuery.Parse(url, out _).ContainsKey("token")) Log.Warning("The link's invitation token is not well-formed; it was not kept");
        deepLinkActivatedEvent.Invoke();
        var page = PageFor(url, token != null, isSignedIn?.Invoke() ?? false);
        if (page != null) openPage?.Invoke(page);
    }

    /// <summary>
    /// The page a link opens, or null: an invitation opens the invitation page for someone not signed
    /// in; a <c>page</c> parameter names an existing page, opened only when signed in or public.
    /// </summary>
    public string? PageFor(string url, bool hasToken, bool signedIn)
    {
        var query = LinkQuery.Parse(url, out _);
        if (query.TryGetValue("page", out var page) && page.Length > 0 && (pageExists?.Invoke(page) ?? false))
        {
            if (signedIn || Array.IndexOf(publicPages, page) >= 0) return page;
            Log.Warning("The link's page needs a sign-in first");
            return null;
        }
        return hasToken && !signedIn && invitePage.Length > 0 ? invitePage : null;
    }

    protected override void OnDestroyed()
    {
        if (current.Value is { } box && box.instance == this) box.instance = null;
    }
}
