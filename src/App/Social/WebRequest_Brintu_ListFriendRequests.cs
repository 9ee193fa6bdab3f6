using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;

namespace Brintu.App.Social;

/// <summary>Lists the open friend requests; a failure keeps the rows and sets no popup texts.</summary>
public sealed class WebRequest_Brintu_ListFriendRequests : WebRequestEndpoint
{
    public const string PathRequests = "/auth/friends/request-list";

    public BasicListHandler? listHandeler;
    /// <summary>Declared and not read.</summary>
    public GlobalString? token;

    public override void Execute()
    {
        if (Send(PathRequests, RequestType.GET, HeaderAutorizationType.BEARER, null, OnAnswer)) Fire(onExecute);
    }

    void OnAnswer(WebRequestResult result)
    {
        if (!result.IsSuccess || !JsonHelper.TryGetJsonArray<ListBasicItemData>(Decode(result), out var requests))
        {
            Fire(onFail);
            return;
        }
        FriendRequests.Show(listHandeler, requests);
        Fire(onSuccess);
    }
}

/// <summary>Puts open requests into a basic list.</summary>
static class FriendRequests
{
    public static void Show(BasicListHandler? list, ListBasicItemData[] requests)
    {
        if (list == null) return;
        list.listData = requests;
        list.Reset();
        list.DrawList();
    }
}
