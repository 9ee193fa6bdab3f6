using Brintu.Engine;
using Brintu.App.Outside;

namespace Brintu.App.Account;

/// <summary>The service's terms and privacy pages, opened in the browser in the app's language.</summary>
public static class LegalLinks
{
    public const string Terms = "terms";
    public const string Privacy = "privacy";

    /// <summary>The page's address on the service that <paramref name="baseUrl"/> (…/api/v1) belongs to.</summary>
    public static string Url(string? baseUrl, string page, string? language)
    {
        string url = VastReader.OriginFrom(baseUrl) + "/pages/" + page;
        return string.IsNullOrEmpty(language) ? url : url + "?lang=" + Uri.EscapeDataString(language);
    }

    public static bool Open(string? baseUrl, string page, string? language)
    {
        string url = Url(baseUrl, page, language);
        if (Browser.Open(url)) return true;
        Log.Warning("No browser could be started for " + url);
        return false;
    }
}
