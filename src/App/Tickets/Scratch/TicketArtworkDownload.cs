using System.Collections;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Tickets;

/// <summary>
/// Downloads the market's ticket artwork (backgrounds, scratch icon, symbols) from the service's
/// game-resources list, one picture after another, into <see cref="downloadedImages"/> as CPU-readable
/// pictures, each decoded on a worker thread so the home does not stall while they arrive. A list or
/// picture that does not load leaves the card on its built-in images.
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
    string filling = "";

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
            || ((market == loadedMarket || market == downloadedImages.loadedFor) && downloadedImages.value.Count > 0))
        {
            if (downloadedImages != null && market == downloadedImages.loadedFor) loadedMarket = market;
            onDone.Invoke();
            return;
        }
        IsLoading = true;
        // Another download (the start-up one) is filling the same set for this market: wait for it.
        StartRoutine(downloadedImages.loadingFor == market ? AfterOther(market) : Load(market));
    }

    IEnumerator AfterOther(string market)
    {
        while (downloadedImages!.loadingFor == market) yield return null;
        if (downloadedImages.loadedFor == market) loadedMarket = market;
        Finish();
    }

    IEnumerator Load(string market)
    {
        downloadedImages!.loadingFor = filling = market;
        var list = WebClient.Send(new HttpRequestData("GET", webRequest!.url + PathResources + ServiceUrl.PathSegment(market))
            .WithHeader("Accept", "application/json"));
        while (!list.IsDone) yield return null;
        var answer = list.Result;
        ResourceList? parsed = null;
        if (!answer.IsNetworkError && answer.Status < 400)
        {
            string json = AnswerText.Decode(answer.Text);
            if (Json.IsObject(json) && Json.TryDeserialize<ResourceList>(json, out var r)) parsed = r;
        }
        if (parsed == null)
        {
            Log.Warning("TicketArtworkDownload: the artwork list did not load; built-in images are used");
            if (downloadedImages!.loadingFor == market) downloadedImages.loadingFor = "";
            filling = "";
            Finish();
            yield break;
        }

        var loaded = new List<CLASS_nameTexture>(parsed.brintu.Count);
        // Each picture is decoded on a worker while the next one downloads; only its texture is made here.
        string? decodingName = null;
        PictureDecode? decoding = null;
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
            if (decoding != null)
            {
                while (!decoding.IsDone) yield return null;
                Keep(loaded, decodingName!, decoding);
                decoding = null;
            }
            var png = op.Result;
            if (png.IsNetworkError || png.Status >= 400)
            {
                Log.Warning("TicketArtworkDownload: " + entry.name + " did not load");
                continue;
            }
            decodingName = entry.name;
            decoding = PictureDecode.Png(png.Bytes, MaxPictureSide, MaxPictureBytes);
        }
        if (decoding != null)
        {
            while (!decoding.IsDone) yield return null;
            Keep(loaded, decodingName!, decoding);
        }
        // Replaced as a whole, once every picture has been tried.
        downloadedImages!.value = loaded;
        loadedMarket = market;
        downloadedImages.loadedFor = market;
        if (downloadedImages.loadingFor == market) downloadedImages.loadingFor = "";
        filling = "";
        Log.Info("TicketArtworkDownload: " + loaded.Count + " of " + parsed.brintu.Count + " pictures loaded");
        Finish();
    }

    void Keep(List<CLASS_nameTexture> loaded, string name, PictureDecode decoded)
    {
        if (decoded.Picture == null)
        {
            Log.Warning("TicketArtworkDownload: " + name + " is not a readable picture: " + decoded.Error);
            Log.Warning("TicketArtworkDownload: " + name + " did not load");
            return;
        }
        loaded.Add(new CLASS_nameTexture { name = name, texture = ReadableTexture.From(decoded.Picture, UiSystem.For(Owner.Scene)?.Renderer) });
    }

    // A stopped routine (the object went inactive) must not leave the download marked as running.
    protected override void OnDisabled()
    {
        if (IsLoading && downloadedImages != null && filling.Length > 0 && downloadedImages.loadingFor == filling) downloadedImages.loadingFor = "";
        filling = "";
        IsLoading = false;
    }

    void Finish()
    {
        IsLoading = false;
        onDone.Invoke();
    }
}
