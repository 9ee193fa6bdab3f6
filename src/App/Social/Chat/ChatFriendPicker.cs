using System.Text.Json;
using Brintu.App.Service;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.App.Social;

/// <summary>
/// A friend list that opens the chat: reads the user's friends from the service, shows them with their
/// unread badges, and a tap on a row chooses that friend and opens the chat.
/// </summary>
public sealed class ChatFriendPicker : Component
{
    public WebRequest? webRequest;
    public ListHandler? list;
    public FriendListUnread? unread;
    public GlobalListItem? selectedFriend;
    public Label? status;
    /// <summary>Opens the chat page.</summary>
    public Action? openChat;
    public Func<string, string, string> localise = (_, english) => english;

    public int FriendCount { get; private set; } = -1;

    bool started;

    // The page is kept while hidden: the list is read again each time it shows (new friends, new counts).
    protected override void OnStart()
    {
        started = true;
        Load();
    }

    protected override void OnEnabled()
    {
        if (started) Load();
    }

    public void Load()
    {
        if (webRequest == null || list == null) return;
        var request = new HttpRequestData("GET", webRequest.url + "/auth/friends/list") { TimeLimitSeconds = 30 }
            .WithHeader("Authorization", "Bearer " + (RepositorySettings.Instance?.token ?? ""));
        WebClient.Send(request, r =>
        {
            if (IsDestroyed) return;
            var friends = r.Status == 200 ? Parse(r.Text) : null;
            if (friends == null)
            {
                SetStatus(localise("chat_friends_failed", "The friend list could not be loaded."));
                return;
            }
            FriendCount = friends.Length;
            SetStatus(friends.Length == 0 ? localise("chat_no_friends", "No friends yet. Invite someone to chat with.") : "");
            list.FullListInit(friends.Length);
            list.listData = friends;
            foreach (var row in list.listItems) Hook(row);
            list.DrawList();
            unread?.Refresh();
        });
    }

    void SetStatus(string text)
    {
        if (status == null) return;
        status.text = text;
        status.Owner.SetActive(text.Length > 0);
    }

    readonly HashSet<ListItem> hooked = [];

    void Hook(ListItem row)
    {
        if (!hooked.Add(row)) return;
        var button = row.Owner.GetComponent<Button>() ?? row.Owner.AddComponent<Button>(b => b.targetGraphic = row.Owner.GetComponent<Image>());
        button.onClick.AddListener(() => Choose(row.listItemData));
    }

    /// <summary>
    /// Asks the user with this id to be friends (an invitation to someone who already asked is the answer, so
    /// two people who invite each other are friends); the service's message comes back, then the list reloads.
    /// </summary>
    public void Invite(string userId, Action<string> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        if (webRequest == null || !Utilities.IsSafeId(userId?.Trim())) return;
        var body = "{\"id\":" + ChatJson.Quote(userId!.Trim()) + ",\"user_id\":" + ChatJson.Quote(userId.Trim()) + ",\"status\":\"\"}";
        var request = new HttpRequestData("POST", webRequest.url + "/auth/friends/invite") { TimeLimitSeconds = 30, Body = body }
            .WithHeader("Authorization", "Bearer " + (RepositorySettings.Instance?.token ?? ""))
            .WithHeader("Content-Type", "application/json");
        WebClient.Send(request, r =>
        {
            if (IsDestroyed) return;
            answered(ServiceMessage(r.Text));
            Load();
        });
    }

    // The service's answer text (a message or the error envelope's), URL-escaped or not.
    static string ServiceMessage(string raw)
    {
        var text = raw.StartsWith('%') ? UrlText.Unescape(raw) : raw;
        using var doc = ChatJson.Parse(text);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return "";
        var e = doc.RootElement;
        foreach (var name in new[] { "message", "body" })
            if (ChatJson.Str(e, name) is { Length: > 0 } m) return m;
        if (e.TryGetProperty("errors", out var errors) && errors.ValueKind == JsonValueKind.Object && errors.TryGetProperty("text", out var t)
            && t.ValueKind == JsonValueKind.Array && t.GetArrayLength() > 0) return t[0].ToString();
        return "";
    }

    /// <summary>Chooses the friend and opens the chat.</summary>
    public void Choose(CLASS_ListItemData? friend)
    {
        if (friend == null || !Utilities.IsSafeId(friend.user_id)) return;
        selectedFriend?.SetValue(friend);
        APIHandler.Instance?.authAPI.SetBuddieID(friend.user_id!);
        openChat?.Invoke();
    }

    /// <summary>The friend list answer; null when it is not a list.</summary>
    internal static CLASS_ListItemData[]? Parse(string json)
    {
        using var doc = ChatJson.Parse(json);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Array) return null;
        var list = new List<CLASS_ListItemData>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            var f = new CLASS_ListItemData
            {
                id = ChatJson.Str(e, "id"),
                user_id = ChatJson.Str(e, "user_id"),
                name = ChatJson.Str(e, "name"),
                avatar = ChatJson.Str(e, "avatar"),
                rank = e.TryGetProperty("rank", out var rank) ? rank.ToString() : "",
                play_together = (int)ChatJson.Long(e, "play_together"),
            };
            if (Utilities.IsSafeId(f.user_id)) list.Add(f);
        }
        return [.. list];
    }
}
