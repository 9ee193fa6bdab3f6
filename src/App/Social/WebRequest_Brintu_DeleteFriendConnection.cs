/*
 * Holds a friend's identifier while the user decides, then posts it and shows the friend list that
 * comes back. The popup's OK reaches this object through promptOk, so Execute has to run before
 * OnPromptOk. OnAnswer then either replaces the lists or words the popup from the service's error.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Widgets;
using Brintu.App.Localisation;

namespace Brintu.App.Social;

/// <summary>
/// Removes a friend after a confirmation: <see cref="Execute(string)"/> only asks (the localised prompt),
/// the popup's OK runs <see cref="promptOk"/> and only then is the request sent.
/// </summary>
public sealed class WebRequest_Brintu_DeleteFriendConnection : WebRequestEndpoint
{
    public const string PathDelete = "/auth/friends/delete";
    public const string TitleKey = "delete_assign_friend_title", TextKey = "delete_assign_friend_text";
    public const string TitleEnglish = "Remove this friend?";
    public const string TextEnglish = "You will no longer be friends or play the friend ticket together.";

    /// <summary>Opens the confirmation popup.</summary>
    public ViewsHandler_AddSubView? prompt;
    public ListHandler?[] listHandelers = Array.Empty<ListHandler?>();
    /// <summary>What the popup's OK button runs.</summary>
    public GlobalDelegate? promptOk;
    /// <summary>The identifier waiting for the confirmation.</summary>
    public string connectionUserUid = "";
    /// <summary>Declared and not read.</summary>
    public GlobalString? token;

    readonly Action onPromptOk;

    public WebRequest_Brintu_DeleteFriendConnection() => onPromptOk = OnPromptOk;

    public override void Execute() => Execute(connectionUserUid);

    public void Execute(string? setConnectionUserUid)
    {
        // Assigned on each call, before the popup opens, so OK runs this component's handler even
        // if promptOk held another one.
        if (promptOk != null) promptOk.value = onPromptOk;
        connectionUserUid = setConnectionUserUid ?? "";
        if (popupHeader != null) popupHeader.value = Localised(TitleKey, TitleEnglish);
        if (popupBody != null) popupBody.value = Localised(TextKey, TextEnglish);
        prompt?.Execute();
    }

    public void OnPromptOk()
    {
        // The identifier is read at this moment, so a later Execute changes which friend is
        // removed; onExecute fires only when Send returns true.
        if (Send(PathDelete, RequestType.POST, HeaderAutorizationType.BEARER, new FriendModel { id = connectionUserUid }, OnAnswer)) Fire(onExecute);
    }

    static string Localised(string key, string english)
    {
        // English is used when there is no manager, the text is empty or the lookup returns the
        // NotFound marker.
        var text = Brintu_LocalizationSystemManager.instance?.GetLocaleStringValue(key);
        return string.IsNullOrEmpty(text) || text == Brintu_LocalizationSystemManager.NotFound ? english : text;
    }

    void OnAnswer(WebRequestResult result)
    {
        string json = Decode(result);
        // Even a success must be a JSON object, because the list is read from friends_list; a bare
        // array ends in onFail.
        if (!Json.IsObject(json) || !Json.TryDeserialize<CLASS_ListData>(json, out var answer))
        {
            // Nothing readable: the fallback texts, and the lists stay as they are.
            SetupPopup(null);
            Fire(onFail);
            return;
        }
        if (result.IsSuccess)
        {
            WebRequest_Brintu_ListFriends.Show(listHandelers, FriendList.Distinct(answer.friends_list), true);
            Fire(onSuccess);
        }
        else
        {
            if (popupHeader != null) popupHeader.value = answer.title ?? "";
            if (popupBody != null) popupBody.value = answer.message ?? "";
            if (popupButtonLabel != null) popupButtonLabel.value = answer.button ?? "";
            Fire(onFail);
        }
        // Runs after the success or failure event, so listeners act before the redraw. A readable
        // error leaves listData alone, and the same rows are drawn again.
        for (int i = 0; i < listHandelers.Length; i++)
        {
            Log.Info("listHandelers[" + i + "].DrawList();");
            listHandelers[i]?.DrawList();
        }
    }
}
