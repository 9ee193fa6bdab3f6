using System.Collections;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Tickets;

/// <summary>
/// Downloads the market's ticket artwork (backgrounds, scratch icon, symbols) from the service's
/// game-resources list, one picture after another, into <see cref="downloadedImages"/> as CPU-readable
/// pictures. A list or picture that does not load leaves the card on its built-in images.
/// </summary>
public sealed class TicketArtworkDownload : Component
{
    public const string PathResources = "/auth/game-resources/";
    /// <summary>Largest picture side accepted from a download.</summary>
    public const int MaxPictureSide = 2048;
    public const int MaxPictureBytes = 8 * 1024 * 1024;

    public WebRequest? webRequest;
    public GlobalString? marketID;
    public GlobalNameTexture? downloadedImages;
    /// <summary>Fired once the list has been replaced, or when the download gave up.</summary>
    public EventSlot onDone = new();

    /// <summary>The market whose artwork <see cref="downloadedImages"/> holds.</summary>
    public string loadedMarket = "";
    public bool IsLoading { get; private set; }

    /// <summary>The entries of the service's list (keys as the service sends them).</summary>
    sealed class ResourceList
    {
        public List<Resource> brintu = new();
        public List<Resource> sponsor = new();
    }

    sealed class Resource
    {
        public string? name = null;
        public string? imageUrl = null;
    }

    /// <summary>Starts the download unless the market's artwork is loaded or loading; <see cref="onDone"/> fires either way.</summary>
    public void Execute()
    {
        string market = marketID?.value ?? "";
        if (IsLoading) return;
        if (market.Length == 0 || webRequest == null || downloadedImages == null
            || (market == loadedMarket && downloadedImages.value.Count > 0))
        {
            onDone.Invoke();
            return;
        }
        IsLoading = true;
        StartRoutine(Load(market));
    }

    IEnumerator Load(string market)
    {
        var list = WebClient.Send(new HttpRequestData("GET", webRequest!.url + PathResources + ServiceUrl.PathSegment(market))
            .WithHeader("Accept", "application/json"));
        while (!list.IsDone) yield return null;
        var answer = list.Result;
        ResourceList? parsed = null;
        if (!answer.IsNetworkError && answer.Status < 400)
        {
            string json = UrlText.Unescape(answer.Text);
            if (Json.IsObject(json) && Json.TryDeserialize<ResourceList>(json, out var r)) parsed = r;
        }
        if (parsed == null)
        {
            Log.Warning("TicketArtworkDownload: the artwork list did not load; built-in images are used");
            Finish();
            yield break;
        }

        var renderer = UiSystem.For(Owner.Scene)?.Renderer;
        var loaded = new List<CLASS_nameTexture>(parsed.brintu.Count);
        foreach (var entry in parsed.brintu)
        {
            if (entry == null || string.IsNullOrEmpty(entry.name)) continue;
            if (!ServiceUrl.IsAcceptableBaseUrl(entry.imageUrl))
            {
                Log.Warning("TicketArtworkDownload: " + entry.name + " has no https address; skipped");
                continue;
            }
            var op = WebClient.Send(new HttpRequestData("GET", entry.imageUrl!) { TimeLimitSeconds = 30 });
            while (!op.IsDone) yield return null;
            var png = op.Result;
            Picture? picture = null;
            if (!png.IsNetworkError && png.Status < 400)
            {
                try { picture = Picture.DecodePng(png.Bytes, MaxPictureSide, MaxPictureBytes); }
                catch (PictureFormatException e) { Log.Warning("TicketArtworkDownload: " + entry.name + " is not a readable picture: " + e.Message); }
            }
            if (picture == null)
            {
                Log.Warning("TicketArtworkDownload: " + entry.name + " did not load");
                continue;
            }
            loaded.Add(new CLASS_nameTexture { name = entry.name, texture = ReadableTexture.From(picture, renderer) });
        }
        // Replaced as a whole, once every picture has been tried.
        downloadedImages!.value = loaded;
        loadedMarket = market;
        Log.Info("TicketArtworkDownload: " + loaded.Count + " of " + parsed.brintu.Count + " pictures loaded");
        Finish();
    }

    // A stopped routine (the object went inactive) must not leave the download marked as running.
    protected override void OnDisabled() => IsLoading = false;

    void Finish()
    {
        IsLoading = false;
        onDone.Invoke();
    }
}
