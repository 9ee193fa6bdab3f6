using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;
using Brintu.App.Localisation;

namespace Brintu.App.Social;

/// <summary>
/// Lists the friends into every handler of <see cref="listHandelers"/> and keeps the last good list by user
/// id, so the chat and the shared card can show a friend's name and picture.
/// </summary>
public sealed class WebRequest_Brintu_ListFriends : WebRequestEndpoint
{
    public const string PathList = "/auth/friends/list";
    public const string UnknownFriendKey = "friends_unknown";
    public const string UnknownFriendEnglish = "Former friend";

    static readonly AsyncLocal<WebRequest_Brintu_ListFriends?> current = new();

    /// <summary>The friend list component of the running host (the chat reaches it without a reference).</summary>
    public static WebRequest_Brintu_ListFriends? Instance { get => current.Value; set => current.Value = value; }

    public ListHandler?[] listHandelers = Array.Empty<ListHandler?>();
    public Dictionary<string, CLASS_ListItemData> friendsData = new(StringComparer.Ordinal);
    /// <summary>Declared and not read.</summary>
    public GlobalString? token;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public override void Execute()
    {
        if (Send(PathList, RequestType.GET, HeaderAutorizationType.BEARER, null, OnAnswer)) Fire(onExecute);
    }

    /// <summary>
    /// The friend of <paramref name="userID"/> from the last good list; a friend who is not in it (removed
    /// meanwhile) gets a placeholder with a neutral name and the default picture, never null.
    /// </summary>
    public CLASS_ListItemData GetUserData(string? userID)
    {
        if (userID != null && friendsData.TryGetValue(userID, out var friend)) return friend;
        return FriendList.Placeholder(userID, UnknownName());
    }

    static string UnknownName()
    {
        var text = Brintu_LocalizationSystemManager.instance?.GetLocaleStringValue(UnknownFriendKey);
        return string.IsNullOrEmpty(text) || text == Brintu_LocalizationSystemManager.NotFound ? UnknownFriendEnglish : text;
    }

    void OnAnswer(WebRequestResult result) => Take(result.IsSuccess, Decode(result));

    /// <summary>An answer's unescaped body: the lists, the friends by id and the events, as a request's answer does.</summary>
    public void Take(bool success, string json)
    {
        if (success && JsonHelper.TryGetJsonArray<CLASS_ListItemData>(json, out var parsed))
        {
            var list = FriendList.Distinct(parsed);
            var map = new Dictionary<string, CLASS_ListItemData>(list.Length, StringComparer.Ordinal);
            foreach (var e in list) map[e.user_id ?? ""] = e;
            friendsData = map;
            Show(listHandelers, list, true);
            Fire(onSuccess);
        }
        else
        {
            // No popup texts; the chat keeps resolving the friends of the last good list.
            Show(listHandelers, [], false);
            Fire(onFail);
        }
        DrawAll(listHandelers);
    }

    /// <summary>Every handler shows <paramref name="list"/>; only the first is re-initialised for its length.</summary>
    internal static void Show(ListHandler?[] handlers, CLASS_ListItemData[] list, bool init)
    {
        foreach (var h in handlers)
            if (h != null) h.listData = list;
        if (init && handlers.Length > 0) handlers[0]?.FullListInit(list.Length);
    }

    internal static void DrawAll(ListHandler?[] handlers)
    {
        foreach (var h in handlers) h?.DrawList();
    }
}
