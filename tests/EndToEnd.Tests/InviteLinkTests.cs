/*
 * Runs one service with two app instances against it: the inviter registers, her home supplies a
 * landing link, that page supplies the app link, and the second app starts with it. The invitee
 * then registers and scratches one ticket, after which both accounts' points are read over HTTP
 * through Home. The order matters, because each step uses a value produced by the one before.
 */
using System.Net.Http;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brintu.App.Content;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.EndToEnd.Tests;

/// <summary>An invitation from one person to another, through the landing page's link into a new start of the app.</summary>
public sealed partial class InviteLinkTests
{
    [Fact]
    public async Task A_new_user_started_with_an_invite_link_registers_plays_a_ticket_and_both_get_their_referral_points()
    {
        // Port 0 lets the system pick a free port, so later addresses come from the running
        // service. Both apps must share this instance for the token to be known to it.
        var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });
        using var http = new HttpClient();
        try
        {
            using var ada = AppFixture.PastFirstRun(service);
            ada.RegisterThroughPages("Ada", "ada.invites@example.com", "inviter-pass-1");
            Assert.True(ada.Host.RunUntil(() => (ada.A.Home.smsInvitationText.value ?? "").Contains("/invite?token=", StringComparison.Ordinal), 15f),
                "no invitation text on the home");
            var landing = LandingUrl().Match(ada.A.Home.smsInvitationText.value!).Value;

            // The landing page a friend opens offers the app's own link.
            var page = await http.GetStringAsync(landing);
            // A failed match has an empty Value, so the prefix assertion below also catches a page
            // without the link.
            var appLink = System.Net.WebUtility.HtmlDecode(AppLinkInPage().Match(page).Value);
            Assert.StartsWith("brintu://invite?token=", appLink, StringComparison.Ordinal);

            using var bo = AppFixture.PastFirstRun(service, appLink);
            var token = appLink["brintu://invite?token=".Length..];
            Assert.Equal(token, bo.A.Account.reward_token.value);
            bo.RegisterThroughPages("Bo", "bo.invited@example.com", "invitee-pass-2");
            // Ads are closed on every poll because one can appear at any moment and cover the
            // card. Page, running game and finished animation must hold together before scratching
            // starts.
            Assert.True(bo.Host.RunUntil(() => { MainGamePathTests.CloseInterstitials(bo); return bo.Page == "regular1" && bo.A.Tickets.scratchGameRunning.value && !bo.A.Navigation.viewsHandler.animating; }, 30f),
                "the first ticket did not become playable (page '" + bo.Page + "')");
            MainGamePathTests.ScratchAll(bo);
            Assert.True(bo.Host.RunUntil(() => { MainGamePathTests.CloseInterstitials(bo); return bo.Host.FindObject("EndOfGamePopup") != null || bo.Host.FindObject("FriendsPlaySessionPopup") != null; }, 20f),
                "the ticket did not end");

            // Asks the service directly with the inviter's token, so the result does not depend on
            // her app refreshing its home.
            using var adaHome = await Home(http, service, ada.A.Account.token.value!);
            Assert.Equal("1 friends joined – you earned 50 points", adaHome.RootElement.GetProperty("rewarded_invite").GetProperty("message").GetString());
            Assert.EndsWith("(50 points)", adaHome.RootElement.GetProperty("weeklyHighScoreRankText").GetString(), StringComparison.Ordinal);
            using var boHome = await Home(http, service, bo.A.Account.token.value!);
            // "(75 points)" gives 75; a sentence without that form leaves the group empty and
            // int.Parse throws.
            var boPoints = int.Parse(Points().Match(boHome.RootElement.GetProperty("weeklyHighScoreRankText").GetString()!).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // A lower bound, so points from elsewhere do not break the test: 25 or 40 passes, 24
            // fails.
            Assert.True(boPoints >= 25, "the invitee has " + boPoints + " points, without the referral's 25");
        }
        finally
        {
            await service.StopAsync();
        }
    }

    static async Task<JsonDocument> Home(HttpClient http, ServiceHost service, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, service.BaseUrl + "/auth/interface");
        request.Headers.Authorization = new("Bearer", token);
        var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        // The body is URL-encoded JSON and must be decoded before parsing. The caller disposes the
        // returned document.
        return JsonDocument.Parse(System.Net.WebUtility.UrlDecode(await answer.Content.ReadAsStringAsync()));
    }

    [GeneratedRegex(@"https?://\S+/invite\?token=[A-Za-z0-9]+")]
    private static partial Regex LandingUrl();
    [GeneratedRegex(@"brintu://invite\?token=[A-Za-z0-9%]+")]
    private static partial Regex AppLinkInPage();
    [GeneratedRegex(@"\((\d+) points\)")]
    private static partial Regex Points();
}
