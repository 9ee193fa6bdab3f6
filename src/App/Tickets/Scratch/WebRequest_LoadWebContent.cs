using Brintu.App.Widgets;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Tickets;

/// <summary>
/// At start-up: the market's named artwork into the shared <see cref="globalBrintuTexture"/>, through the
/// app's one artwork download (the ticket page's), so the first card does not wait for it; and the start
/// page when the language or market has not been chosen yet.
/// </summary>
public sealed class WebRequest_LoadWebContent : Component
{
    public const string SelectLanguage = "SelectLanguage", SelectBankCountry = "SelectBankCountry", Login = "Login";

    public WebRequest? webRequest;
    public GlobalNameTexture? globalBrintuTexture, globalSponsoredTexture;
    public EventSlot onExecute = new(), onSuccess = new(), onFail = new();
    public GlobalString? appLanguage, marketID, startPage;
    public string market = "";

    /// <summary>The download that does the work; one is added to this object when none is set.</summary>
    public TicketArtworkDownload? artworkDownload;

    bool waiting;

    public void Execute()
    {
        string chosen = marketID?.value ?? "";
        if (chosen.Length == 0)
        {
            SetStartPage();
            onFail.Invoke();
            return;
        }
        market = chosen;
        var d = Download();
        waiting = true;
        onExecute.Invoke();
        d.Execute();
    }

    TicketArtworkDownload Download()
    {
        if (artworkDownload != null) return artworkDownload;
        artworkDownload = GetComponent<TicketArtworkDownload>() ?? Owner.AddComponent<TicketArtworkDownload>();
        artworkDownload.webRequest ??= webRequest;
        artworkDownload.marketID ??= marketID;
        artworkDownload.downloadedImages ??= globalBrintuTexture;
        artworkDownload.onDone.AddListener(Done);
        return artworkDownload;
    }

    void Done()
    {
        if (!waiting) return;
        waiting = false;
        if (artworkDownload!.loadedMarket == market)
        {
            onSuccess.Invoke();
            return;
        }
        // With a language and a market chosen, the sign-in decides the first page; the card keeps its
        // built-in images.
        Log.Warning("brintu log error");
        if (string.IsNullOrEmpty(appLanguage?.value) || string.IsNullOrEmpty(marketID?.value)) SetStartPage();
        onFail.Invoke();
    }

    public void SetStartPage()
    {
        if (startPage == null) return;
        if (string.IsNullOrEmpty(appLanguage?.value)) startPage.SetValue(SelectLanguage);
        else if (string.IsNullOrEmpty(marketID?.value)) startPage.SetValue(SelectBankCountry);
        else startPage.SetValue(Login);
    }
}
