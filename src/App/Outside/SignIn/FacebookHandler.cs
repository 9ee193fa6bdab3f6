using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>Facebook sign-in through the provider's page; the access token is kept while logged in for the Facebook features.</summary>
public sealed class FacebookHandler : DataAsset, IFacebookSignInProvider
{
    public List<string> permissions = ["public_profile", "email"];
    public bool readPremissionsOnly = true;
    public Func<string>? serviceOrigin;
    public Action<string>? onLoginDelegate { get; set; }
    public readonly ProviderFlow flow = new();

    public bool IsLoggedIn => AccessToken.Length > 0;
    public string AccessToken { get; private set; } = "";

    public void Init() => OutsideEventsFile.Append("facebook", "activate_app");

    public void LogIn() => flow.Start(serviceOrigin?.Invoke() ?? "", "facebook", OnAnswer);

    void OnAnswer(ProviderAnswer a)
    {
        var ok = onLoginDelegate;
        onLoginDelegate = null;
        if (a.Cancelled || a.AccessToken.Length == 0) { Log.Info("User cancelled login"); return; }
        AccessToken = a.AccessToken;
        ok?.Invoke(a.AccessToken);
    }

    public void LogOut()
    {
        AccessToken = "";
        flow.Cancel();
    }

    public void GetFriendsPlayingThisGame() => Log.Info("Friends playing this game: the stand-in provider shares no friend list");
}

/// <summary>An invitation to the app: through the share sheet (logging in first when needed), noted in the events file.</summary>
public sealed class Facebook_AppRequest : Component
{
    public FacebookHandler? facebookHandler;
    public string message = "Come play this great game!";
    public EventSlot onSuccess = new(), onFail = new();
    /// <summary>Opens the share sheet with a text.</summary>
    public Action<string>? share;

    public void Execute(string _)
    {
        if (facebookHandler == null) return;
        if (!facebookHandler.IsLoggedIn) { facebookHandler.onLoginDelegate = Execute; facebookHandler.LogIn(); return; }
        OutsideEventsFile.Append("facebook", "app_request", [new("message", message)]);
        share?.Invoke(message);
    }
}

/// <summary>A link share: logged in first when needed, then the share sheet; its outcome fires onSuccess or onFail.</summary>
public sealed class Facebook_ShareLink : Component
{
    public FacebookHandler? facebookHandler;
    public string link = "";
    public EventSlot onSuccess = new(), onFail = new();
    /// <summary>Opens the share sheet with the link; calls back true when shared, false when cancelled.</summary>
    public Action<string, Action<bool>>? share;

    public void Execute(string _)
    {
        if (facebookHandler == null) return;
        if (!facebookHandler.IsLoggedIn) { facebookHandler.onLoginDelegate = Execute; facebookHandler.LogIn(); return; }
        if (share == null) { Done(false); return; }
        share(link, Done);
    }

    void Done(bool shared)
    {
        OutsideEventsFile.Append("facebook", shared ? "share_link" : "share_link_cancelled", [new("link", link)]);
        if (shared) { Log.Info("ShareLink success!"); onSuccess.Invoke(); }
        else { Log.Info("ShareLink Error: cancelled"); onFail.Invoke(); }
    }
}

public enum AppEventNameEnum
{
    AchievedLevel, ActivatedApp, AddedPaymentInfo, AddedToCart, AddedToWishlist, CompletedRegistration, CompletedTutorial,
    InitiatedCheckout, Purchased, Rated, Searched, SpentCredits, UnlockedAchievement, ViewedContent,
}

/// <summary>An app event with its three parameters, into the events file.</summary>
public sealed class Facebook_LogEvent : Component
{
    static readonly string[] Names =
    [
        "fb_mobile_level_achieved", "fb_mobile_activate_app", "fb_mobile_add_payment_info", "fb_mobile_add_to_cart",
        "fb_mobile_add_to_wishlist", "fb_mobile_complete_registration", "fb_mobile_tutorial_completion", "fb_mobile_initiated_checkout",
        "fb_mobile_purchase", "fb_mobile_rate", "fb_mobile_search", "fb_mobile_spent_credits", "fb_mobile_achievement_unlocked",
        "fb_mobile_content_view",
    ];

    public FacebookHandler? facebookHandler;
    public AppEventNameEnum appEventNameEnum;
    public string contentID = "content_id_1";
    public string description = "A cool description";
    public string success = "1";

    public static string EventName(AppEventNameEnum e) => (int)e is >= 1 and <= 13 ? Names[(int)e] : Names[0];

    public void Execute() => OutsideEventsFile.Append("facebook", EventName(appEventNameEnum),
        [new("fb_content_id", contentID), new("fb_description", description), new("fb_success", success)]);
}
