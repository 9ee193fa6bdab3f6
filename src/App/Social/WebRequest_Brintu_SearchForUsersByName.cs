using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;

namespace Brintu.App.Social;

/// <summary>Searches users by the typed name and shows the hits in a basic list.</summary>
public sealed class WebRequest_Brintu_SearchForUsersByName : WebRequestEndpoint
{
    public const string PathSearch = "/auth/friends/search";

    /// <summary>The field with the searched name.</summary>
    public InputField? sfubn_userNameWildcard;
    public BasicListHandler? listHandeler;
    /// <summary>Declared and not read.</summary>
    public GlobalString? token;

    public override void Execute()
    {
        var body = new Search { name = sfubn_userNameWildcard?.text ?? "" };
        if (Send(PathSearch, RequestType.POST, HeaderAutorizationType.BEARER, body, OnAnswer)) Fire(onExecute);
    }

    void OnAnswer(WebRequestResult result)
    {
        string json = Decode(result);
        if (!result.IsSuccess || !JsonHelper.TryGetJsonArray<ListBasicItemData>(json, out var hits))
        {
            Fail(result.IsSuccess ? "" : json);
            return;
        }
        if (listHandeler != null)
        {
            listHandeler.listData = hits;
            listHandeler.Reset();
            listHandeler.DrawList();
        }
        Fire(onSuccess);
    }
}
