namespace Brintu.App.Outside;

/// <summary>
/// Reads the query of a link that opened the app. A parameter named twice keeps its first value (the
/// repeat is reported, so the caller can say so); names and values are percent-decoded.
/// </summary>
public static class LinkQuery
{
    /// <summary>The longest invitation token accepted from a link.</summary>
    public const int MaxTokenLength = 64;

    /// <summary>The parameters in the order met; <paramref name="repeated"/> names each one given more than once.</summary>
    public static Dictionary<string, string> Parse(string? url, out List<string> repeated)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        repeated = [];
        if (string.IsNullOrEmpty(url)) return result;
        int q = url.IndexOf('?', StringComparison.Ordinal);
        if (q < 0) return result;
        var query = url[(q + 1)..];
        int hash = query.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) query = query[..hash];
        foreach (var item in query.Split('&'))
        {
            if (item.Length == 0) continue;
            int eq = item.IndexOf('=', StringComparison.Ordinal);
            var name = Decode(eq < 0 ? item : item[..eq]);
            var value = eq < 0 ? "" : Decode(item[(eq + 1)..]);
            if (name.Length == 0) continue;
            if (!result.TryAdd(name, value) && !repeated.Contains(name)) repeated.Add(name);
        }
        return result;
    }

    /// <summary>
    /// The link's <c>token</c> parameter when it is a well-formed token (letters, digits, '-' and '_',
    /// at most <see cref="MaxTokenLength"/> long); otherwise null. Other parameters never become part of it.
    /// </summary>
    public static string? Token(string? url)
    {
        var query = Parse(url, out _);
        return query.TryGetValue("token", out var t) && IsToken(t) ? t : null;
    }

    public static bool IsToken(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTokenLength) return false;
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>True for the links this app takes: brintu://… and the service's https/http …/invite pages.</summary>
    public static bool IsAppLink(string? text)
    {
        if (string.IsNullOrEmpty(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == "brintu") return true;
        return (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.AbsolutePath.TrimEnd('/').EndsWith("/invite", StringComparison.Ordinal);
    }

    /// <summary>The link with its token replaced, for the log.</summary>
    public static string Redacted(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int q = url.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? url : url[..q] + "?…";
    }

    static string Decode(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }
}
