using System.Text.Json;
using Brintu.App.Account;
using Brintu.App.Service;
using Brintu.Engine;

namespace Brintu.App.Social;

/// <summary>
/// The chat store's sign-in: after every sign-in to the rewards service, an anonymous session of the chat
/// store bound to the rewards token, and the profile copy under <c>users/</c>. Log-out ends the session and
/// closes the streams. Until the session exists requests carry the rewards token, which the store accepts
/// for the same user.
/// </summary>
public sealed class ChatAuthAPI : Component
{
    /// <summary>The rewards API's address; the chat store lives at the same origin under "/rtdb".</summary>
    public WebRequest? webRequest;
    public DatabaseAPI? databaseAPI;

    public UserDetails? currentUser;
    public string buddieID = "";

    string idToken = "";
    string uid = "";
    int generation;

    /// <summary>Raised on the main thread when a chat session is ready (first sign-in and every re-sign-in).</summary>
    public event Action? SignedIn;

    public bool IsSignedIn => currentUser != null && Utilities.IsSafeId(currentUser.user_id);

    /// <summary>True once the anonymous session answered.</summary>
    public bool HasSession => idToken.Length > 0;

    public string GetUserID() => currentUser?.user_id ?? "";

    public string GetUserProfile() => currentUser?.avatar ?? "";

    public string GetBuddieID() => buddieID;

    public void SetBuddieID(string id) => buddieID = id ?? "";

    /// <summary>"http://host:port/rtdb", from the rewards API's address; empty when it has none.</summary>
    public string BaseUrl
    {
        get
        {
            var url = webRequest?.url ?? "";
            return Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) + "/rtdb" : "";
        }
    }

    /// <summary>The credential of chat requests: the session's token, else the rewards token.</summary>
    internal string Bearer => idToken.Length > 0 ? idToken : RepositorySettings.Instance?.token ?? "";

    /// <summary>The chat sign-in of a rewards sign-in: the user, then an anonymous session and the profile copy.</summary>
    public void Login(UserDetails user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (!Utilities.IsSafeId(user.user_id))
        {
            Log.Warning("Chat: the signed-in user's id cannot be used in the chat store; chat stays off");
            currentUser = null;
            return;
        }
        currentUser = user;
        idToken = "";
        uid = "";
        int mine = ++generation;
        string rewardsToken = RepositorySettings.Instance?.token ?? "";
        var request = new HttpRequestData("POST", BaseUrl + "/auth/anonymous") { TimeLimitSeconds = 30 }
            .WithHeader("Authorization", "Bearer " + rewardsToken);
        // Streams may open at once under the rewards token; they reopen under the session when it arrives.
        SignedIn?.Invoke();
        WebClient.Send(request, r =>
        {
            if (mine != generation) return;
            if (r.Status != 200 || !ReadSession(r.Text))
            {
                // The chat still works under the rewards token.
                Log.Warning("Chat: anonymous sign-in failed (" + (r.Status == 0 ? r.Error.ToString() : r.Status.ToString(System.Globalization.CultureInfo.InvariantCulture)) + ")");
                return;
            }
            WriteProfileCopy(user);
            Log.Info("Chat: signed in");
            SignedIn?.Invoke();
        });
    }

    bool ReadSession(string json)
    {
        using var doc = ChatJson.Parse(json);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return false;
        var token = ChatJson.Str(doc.RootElement, "idToken");
        var id = ChatJson.Str(doc.RootElement, "uid");
        if (token.Length == 0 || !Utilities.IsSafeId(id)) return false;
        idToken = token;
        uid = id;
        return true;
    }

    // Only what a friend's view may show: the id, the name and the picture; never the token.
    void WriteProfileCopy(UserDetails user)
    {
        string body = "{\"user_id\":" + ChatJson.Quote(user.user_id ?? "") + ",\"token\":\"\",\"name\":" + ChatJson.Quote(user.name ?? "")
            + ",\"avatar\":" + ChatJson.Quote(user.avatar ?? "") + "}";
        databaseAPI?.Send("PUT", "users/" + uid, body, null);
    }

    /// <summary>A revoked or expired session: sign in again with the same user.</summary>
    internal void SignInAgain()
    {
        if (currentUser != null) Login(currentUser);
    }

    /// <summary>Ends the chat session: the streams close, the session token stops working, the user is forgotten.</summary>
    public void SignOut()
    {
        generation++;
        databaseAPI?.CloseStreams();
        if (idToken.Length > 0)
        {
            var request = new HttpRequestData("POST", BaseUrl + "/auth/signout") { TimeLimitSeconds = 30, Body = "{}" }
                .WithHeader("Authorization", "Bearer " + idToken)
                .WithHeader("Content-Type", "application/json");
            WebClient.Send(request, _ => { });
        }
        idToken = "";
        uid = "";
        currentUser = null;
        buddieID = "";
        Log.Info("Chat: signed out");
    }
}
