using System.Text.RegularExpressions;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;

namespace Brintu.App.Account;

/// <summary>
/// Fetches the user's prizes: heading, description (whose first href becomes the page's link) and the rows.
/// A failed answer fires <see cref="WebRequestEndpoint.onFail"/> only and leaves the rows as they are.
/// </summary>
public sealed partial class WebRequest_Brintu_My_Winnings : WebRequestEndpoint
{
    public const string PathWinnings = "/auth/user-winnings";

    public GlobalString? token;
    public UserWinningsListHandler? listHandeler;
    public Label? textTitle, textDescr;
    public OpenUrl? descHyperLink;
    /// <summary>Asks again when the app comes back to the front (from the bank page in the browser).</summary>
    public bool executeOnResume;

    protected override void OnResume()
    {
        if (executeOnResume) Execute();
    }

    public override void Execute()
    {
        if (Send(PathWinnings, RequestType.GET, HeaderAutorizationType.BEARER, null, OnAnswer)) Fire(onExecute);
    }

    void OnAnswer(WebRequestResult result)
    {
        if (!result.IsSuccess) { Fire(onFail); return; }
        if (!TryRead<CLASS_UserWinnings>(Decode(result), out var page)) { Fire(onFail); return; }
        string description = page.description ?? "";
        if (listHandeler != null) listHandeler.listData = page.list ?? [];
        if (textTitle != null) textTitle.text = page.title ?? "";
        if (textDescr != null) textDescr.text = PlainText(description);
        if (descHyperLink != null) descHyperLink.url = LinkOf(description);
        listHandeler?.Reset();
        listHandeler?.DrawList();
        Fire(onSuccess);
    }

    /// <summary>
    /// The first href value of a text: the quoted text (possibly empty) or the run up to white space; empty
    /// when the text holds no href (the search is case-sensitive).
    /// </summary>
    public static string LinkOf(string? description)
    {
        var m = HrefPattern().Match(description ?? "");
        if (!m.Success) return "";
        return m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
    }

    /// <summary>The description as the label draws it: markup removed, entities for the few signs decoded.</summary>
    public static string PlainText(string? description)
    {
        string s = TagPattern().Replace(description ?? "", "");
        return s.Replace("&amp;", "&", StringComparison.Ordinal).Replace("&lt;", "<", StringComparison.Ordinal)
            .Replace("&gt;", ">", StringComparison.Ordinal).Replace("&quot;", "\"", StringComparison.Ordinal).Trim();
    }

    [GeneratedRegex("href\\s*=\\s*(?:\"([^\"]*)\"|(\\S+))", RegexOptions.CultureInvariant, 1000)]
    private static partial Regex HrefPattern();

    [GeneratedRegex("<[^>]*>", RegexOptions.CultureInvariant, 1000)]
    private static partial Regex TagPattern();
}
