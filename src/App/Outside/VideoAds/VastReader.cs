using Brintu.App.Widgets;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.State;
using System.Net;
using System.Xml;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>What the player takes from one VAST document.</summary>
public sealed class VastAd
{
    /// <summary>Media URL by width attribute.</summary>
    public Dictionary<string, string> mediaFilePaths { get; } = new(StringComparer.Ordinal);
    /// <summary>Tracking URL by key ("progress 10%", "firstQuartile", "complete"…).</summary>
    public Dictionary<string, string> trackingEvents { get; } = new(StringComparer.Ordinal);
    public string? clickThrough;
    public string? clickTracking;
}

/// <summary>
/// Reads VAST documents safely: no DTD, no outside resolver, a size cap; every URL and value trimmed (ad servers
/// put each URL on its own indented line inside CDATA). Media, tracking and clicks are read, nothing else. Two
/// media files of one width or two tracking URLs of one key make the document unplayable, as the ad server's
/// contract says.
/// </summary>
public static class VastReader
{
    public const int MaxBytes = 1024 * 1024;
    public const string Width = "480";

    /// <summary>The ad of <paramref name="xml"/>, or null with <paramref name="error"/> set when it cannot be read.</summary>
    public static VastAd? Read(string xml, out string error)
    {
        error = "";
        if (xml.Length > MaxBytes)
        {
            error = "VAST document larger than " + MaxBytes + " characters";
            return null;
        }
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxBytes,
            MaxCharactersFromEntities = 1024,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        var ad = new VastAd();
        try
        {
            using var text = new StringReader(xml);
            using var reader = XmlReader.Create(text, settings);
            reader.Read();
            // Reading an element's content leaves the reader on the next node, so only other nodes advance it here.
            while (!reader.EOF)
            {
                if (reader.NodeType != XmlNodeType.Element || reader.LocalName is not ("MediaFile" or "Tracking" or "ClickThrough" or "ClickTracking"))
                {
                    reader.Read();
                    continue;
                }
                switch (reader.LocalName)
                {
                    case "MediaFile":
                    {
                        var width = (reader.GetAttribute("width") ?? "").Trim();
                        var url = Inner(reader);
                        if (!ad.mediaFilePaths.TryAdd(width, url))
                        {
                            error = "VAST document has two media files of width " + width;
                            return null;
                        }
                        break;
                    }
                    case "Tracking":
                    {
                        var ev = (reader.GetAttribute("event") ?? "").Trim();
                        var offset = reader.GetAttribute("offset")?.Trim();
                        var key = offset != null ? ev + " " + offset : ev;
                        var url = Inner(reader);
                        if (!ad.trackingEvents.TryAdd(key, url))
                        {
                            error = "VAST document has two tracking URLs for " + key;
                            return null;
                        }
                        break;
                    }
                    case "ClickThrough":
                    {
                        var url = Inner(reader);
                        ad.clickThrough ??= url;
                        break;
                    }
                    default:
                    {
                        var url = Inner(reader);
                        ad.clickTracking ??= url;
                        break;
                    }
                }
            }
        }
        catch (XmlException e)
        {
            error = "VAST document unreadable: " + e.Message;
            return null;
        }
        return ad;
    }

    /// <summary>The element's text, trimmed ("" for an empty one); the reader ends on the node after it.</summary>
    static string Inner(XmlReader reader)
    {
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return "";
        }
        return reader.ReadElementContentAsString().Trim();
    }

    /// <summary>
    /// The scheme rule for media URLs: plain http becomes https, except on this machine (the stand-in serves
    /// plain http on loopback). Anything but an absolute http(s) address gives null.
    /// </summary>
    public static string? MediaUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == Uri.UriSchemeHttps) return uri.AbsoluteUri;
        if (uri.Scheme != Uri.UriSchemeHttp) return null;
        if (IsLoopback(uri)) return uri.AbsoluteUri;
        return "https://" + url.Trim()["http://".Length..];
    }

    /// <summary>True for https, and for http to this machine only.</summary>
    public static bool IsAllowedFetch(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri));

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);

    /// <summary>The video-ad server's origin from the service base URL (its "/api/v1" path taken off).</summary>
    public static string OriginFrom(string? baseUrl)
    {
        var b = (baseUrl ?? "").Trim().TrimEnd('/');
        foreach (var suffix in new[] { "/staging/api/v1", "/api/v1" })
            if (b.EndsWith(suffix, StringComparison.Ordinal)) return b[..^suffix.Length];
        return b;
    }

    /// <summary>Logs a web answer's outcome without its body.</summary>
    internal static string Describe(Brintu.Engine.WebResponse r) =>
        r.IsNetworkError ? r.Error + " " + r.ErrorText : "HTTP " + r.Status.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
