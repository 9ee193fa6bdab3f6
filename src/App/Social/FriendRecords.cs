using Brintu.App.State;

namespace Brintu.App.Social;

// Records of the friend endpoints; the JSON keys are the field names in this order. Unset fields go
// out as empty strings.

/// <summary>A friend operation's body: the connection's or user's id and the requested state.</summary>
public sealed class FriendModel
{
    public string id = "";
    public string user_id = "";
    public string status = "";
}

/// <summary>The user search's body.</summary>
public sealed class Search
{
    public string name = "";
}

/// <summary>The poke's body: the shared card on which the partner is poked.</summary>
public sealed class Poke
{
    public string id = "";
}

/// <summary>The deletion's answer: popup texts and the friend list afterwards.</summary>
public sealed class CLASS_ListData
{
    public string? title;
    public string? message;
    public string? button;
    public CLASS_ListItemData[]? friends_list;
}

/// <summary>The rewarded invitation's answer: the text to share.</summary>
public sealed class Invite
{
    public string? message;
}
