using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;

namespace Brintu.App.Social;

/// <summary>Marks or unmarks a friend for playing together; the answer is the whole friend list.</summary>
public sealed class WebRequest_Brintu_AssignFriend : WebRequestEndpoint
{
    public const string PathAssignment = "/auth/friends/assignment";

    public ListHandler?[] listHandelers = Array.Empty<ListHandler?>();
    /// <summary>The service's word sent as the status ("toggle" flips the mark).</summary>
    public string assignment = "toggle";
    /// <summary>Declared and not read.</summary>
    public GlobalString? token;

    public override void Execute() => Execute("");

    public void Execute(string? connectionUserUid)
    {
        var body = new FriendModel { id = connectionUserUid ?? "", status = assignment ?? "" };
        if (Send(PathAssignment, RequestType.POST, HeaderAutorizationType.BEARER, body, OnAnswer)) Fire(onExecute);
    }

    void OnAnswer(WebRequestResult result)
    {
        string json = Decode(result);
        if (result.IsSuccess && JsonHelper.TryGetJsonArray<CLASS_ListItemData>(json, out var parsed))
        {
            WebRequest_Brintu_ListFriends.Show(listHandelers, FriendList.Distinct(parsed), true);
            Fire(onSuccess);
        }
        else
        {
            // The lists keep their rows.
            Fail(result.IsSuccess ? "" : json);
        }
        WebRequest_Brintu_ListFriends.DrawAll(listHandelers);
    }
}
