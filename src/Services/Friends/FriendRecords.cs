using Brintu.Services.Wire;

namespace Brintu.Services.Friends;

// Answer records of the friend endpoints; property names are the JSON keys in the client's order.

/// <summary>One friend in the friend list.</summary>
internal sealed class FriendItem
{
    public string id { get; set; } = "";
    public string user_id { get; set; } = "";
    public string name { get; set; } = "";
    public int play_together { get; set; }
    public string avatar { get; set; } = "";
    public string points { get; set; } = "0";
    public string rank { get; set; } = "-";
    public int notifications { get; set; }
}

/// <summary>A search hit: no <c>id</c> key, so the client's row passes the <c>user_id</c> to the invite.</summary>
internal sealed class SearchItem
{
    public string user_id { get; set; } = "";
    public string name { get; set; } = "";
    public string avatar { get; set; } = "";
}

/// <summary>An open friend request; <c>id</c> is the request's id.</summary>
internal sealed class RequestItem
{
    public string user_id { get; set; } = "";
    public string name { get; set; } = "";
    public string id { get; set; } = "";
    public string avatar { get; set; } = "";
}

/// <summary>The deletion answer: popup texts and the friend list afterwards.</summary>
internal sealed class FriendListAnswer
{
    public string title { get; set; } = "";
    public string message { get; set; } = "";
    public string button { get; set; } = "";
    public List<FriendItem> friends_list { get; set; } = [];
}

/// <summary>A refused deletion: the deletion answer plus the rest of the service's error envelope.</summary>
internal sealed class FriendListFailure
{
    public string title { get; set; } = "";
    public string message { get; set; } = "";
    public string button { get; set; } = "";
    public List<FriendItem> friends_list { get; set; } = [];
    public string buttonPayMe { get; set; } = "";
    public string type { get; set; } = "none";
    public string url { get; set; } = "";
    public string buttonLater { get; set; } = "";
    public ErrorTexts errors { get; set; } = new();
}

internal sealed class InviteAnswer
{
    public string message { get; set; } = "";
}

/// <summary>The decline answer of a random-partner card, with the consolation spin when one is left.</summary>
internal sealed class DailyWheelModified
{
    public string title { get; set; } = "";
    public string message { get; set; } = "";
    public DailyWheel? daily_wheel { get; set; }
    public string button { get; set; } = "";
}
