/*
 * Plays the coin card's offer from the button to the service's answer, with a fake ad SDK and a
 * scripted server. The nested Offer wires it up: a click shows an ad, a fully watched ad makes the
 * component send the claim, and the answer either changes the offer text or raises the fail event.
 * The tests drive this with WatchAd and then read the recorded requests, the shared strings and
 * the Busy flag.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Wheels;

namespace Brintu.App.Tests;

/// <summary>The coin card's "Watch an ad and win 40 extra coins": ad first, then one claim per card.</summary>
public sealed class ExtraCoinsOfferTests
{
    sealed class Offer : IDisposable
    {
        public readonly AdsFixture Ads = new();
        public readonly ScriptedServer Server;
        public readonly ExtraCoinsOffer Component;
        public readonly Button Button;
        public readonly GlobalString TicketId = new() { value = "t1" }, OfferText = new() { value = "Watch an ad and win 40 extra coins" },
            Response = new() { value = "You won 40 extra coins!" }, Header = new(), Body = new(), ButtonLabel = new();
        public int Fails;

        public Offer(int status)
        {
            // The same answer goes to any request. The 200 body does not hold the winning
            // sentence, so the text seen after a claim must come from Response.
            Server = new ScriptedServer(_ => ScriptedServer.Reply.Json(status, status == 200 ? "{\"title\":\"Extra coins\"}" : "{\"title\":\"No\",\"message\":\"No extra coins for this ticket\"}"));
            var web = new WebRequest { defaultUrl = Server.BaseUrl };
            web.LoadFromStore();
            var service = Ads.Host.Scene.Create("Service");
            service.AddComponent<WebRequestHandler>(h => h.webRequest = web).Init();
            var ok = service.AddComponent<EventVariable>();
            var fail = service.AddComponent<EventVariable>();
            var claim = service.AddComponent<WebRequest_WinExtraCoins>(w =>
            {
                // The claim starts with an empty ticketID of its own, so the t1 in the sent body
                // has to be passed on from the offer's ticketId.
                w.webRequest = web; w.ticketID = new GlobalString(); w.onSuccess = ok; w.onFail = fail;
                w.popupHeader = Header; w.popupBody = Body; w.popupButtonLabel = ButtonLabel;
            });
            Button = service.AddComponent<Button>();
            Component = service.AddComponent<ExtraCoinsOffer>(x =>
            {
                x.button = Button; x.maxMediation = Ads.Max; x.winExtraCoins = claim;
                x.isRewardedEvent = Ads.OnRewarded; x.notRewardedEvent = Ads.OnNotRewarded;
                x.ticketId = TicketId; x.offerText = OfferText; x.responseText = Response;
            });
            // The failure path is joined by hand: the event is counted and then reported to the
            // component, which has to become ready for another try.
            fail.eventSlot.AddListener(() => { Fails++; Component.OnClaimFailed(); });
            Ads.Max.InitializeRewardedAds();
            Ads.Host.Step();
        }

        /// <summary>
        /// Waits up to 5 seconds for an ad, closes it before or after the reward countdown, and
        /// runs two frames so the close can take effect.
        /// </summary>
        public void WatchAd(bool toTheEnd)
        {
            Assert.True(Ads.Host.RunUntil(() => Ads.Sdk.ShownAd != null, 5f), "no ad showed");
            var ad = Ads.Sdk.ShownAd!;
            // Half a second beyond the countdown, so the reward is surely earned when the ad
            // closes.
            if (toTheEnd) Ads.Host.Advance(Ads.Sdk.RewardedCountdownSeconds + 0.5f);
            ad.Close();
            Ads.Host.Step(2);
        }

        /// <summary>
        /// Counted afresh from the server's log at each read; a refused claim counts too.
        /// </summary>
        public int Claims => Server.Requests.Count(r => r.Path == "/api/v1/auth/tickets/win-extra-coins");

        public void Dispose()
        {
            // The scene goes before the server, so nothing in it is left running against a closed
            // address.
            Ads.Dispose();
            Server.Dispose();
        }
    }

    [Fact]
    public void A_watched_ad_claims_the_extra_coins_once_and_the_bubbles_say_what_was_won()
    {
        using var o = new Offer(200);
        o.Button.onClick.Invoke();
        o.WatchAd(toTheEnd: true);
        Assert.True(o.Ads.Host.RunUntil(() => o.OfferText.value == "You won 40 extra coins!"), "the claim was not made");
        // Single also proves that the flow sent no other request.
        var claim = Assert.Single(o.Server.Requests);
        Assert.Equal(("POST", "{\"id\":\"t1\"}"), (claim.Method, claim.Body));

        o.Button.onClick.Invoke(); // claimed: no second ad, no second claim
        o.Ads.Host.Advance(1f);
        // The count is read when the host has gone quiet, so a late second claim would still be
        // caught.
        Assert.True(o.Ads.Host.Quiesce(0.1f));
        Assert.Equal(1, o.Claims);
    }

    [Fact]
    public void An_ad_closed_early_claims_nothing_and_a_refused_claim_leaves_the_offer_open()
    {
        // With 409 a claim would be refused, but the ad closed early must not lead to a request at
        // all.
        using var o = new Offer(409);
        o.Button.onClick.Invoke();
        o.WatchAd(toTheEnd: false);
        Assert.True(o.Ads.Host.Quiesce(0.5f));
        Assert.Equal(0, o.Claims);
        Assert.False(o.Component.Busy);

        // The same card is used again, which shows that the early close did not use up the offer.
        o.Button.onClick.Invoke();
        o.WatchAd(toTheEnd: true);
        Assert.True(o.Ads.Host.RunUntil(() => o.Fails == 1));
        Assert.Equal(("No", "No extra coins for this ticket"), (o.Header.value, o.Body.value));
        // The text is replaced after a successful claim, so a refusal must leave the invitation
        // standing.
        Assert.Equal("Watch an ad and win 40 extra coins", o.OfferText.value);
        Assert.False(o.Component.Busy);
    }
}
