using Brintu.Engine;

namespace Brintu.App.Service;

/// <summary>Rules for the addresses the client talks to.</summary>
public static class ServiceUrl
{
    /// <summary>An absolute https URL, or http to a loopback host; no user info.</summary>
    public static bool IsAcceptableBaseUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.UserInfo.Length > 0) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>True when both are absolute URLs with the same scheme, host and port.</summary>
    public static bool SameOrigin(string? a, string? b)
    {
        if (!Uri.TryCreate(a, UriKind.Absolute, out var x) || !Uri.TryCreate(b, UriKind.Absolute, out var y)) return false;
        return Uri.Compare(x, y, UriComponents.SchemeAndServer, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) == 0;
    }

    /// <summary>A text from data made safe as one path segment (no '/', '?', '#' or '..' can leak through).</summary>
    public static string PathSegment(string? text)
    {
        string escaped = UrlText.Escape(text ?? "");
        // "." and ".." would be read as dot segments and move up the path.
        return escaped is "." or ".." ? escaped.Replace(".", "%2E", StringComparison.Ordinal) : escaped;
    }

    /// <summary>The URL as it may be logged: without query and fragment, which can carry tokens.</summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}
