/*
 * Signs a client up against a service in the same process and follows one push subscription from
 * off, to allowed, to switched off again. The stages are checked from both ends: the service's
 * list of subscriptions, read over HTTP, and the client's own stream, banner and page. The
 * client's frames run when the test steps its host, so Eventually alternates steps with short real
 * waits while Subscriptions asks the service. Each stage starts from the state the one before it
 * left, so their order matters.
 */
using System.Net.Http;
using System.Net.Http.Json;
using System.Text.Json;
using Brintu.App.Content;
using Brintu.App.Outside;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.EndToEnd.Tests;

/// <summary>Pushes from the stand-in service to a signed-in client: the subscription report, the stream, the banner and its tap.</summary>
public sealed class PushTests
{
    [Fact]
    public async Task A_push_from_the_service_shows_as_a_banner_whose_tap_opens_the_named_page_and_the_switch_reaches_the_service()
    {
        // Port 0 lets the system pick a free port, so requests are built from service.Origin and
        // not from this address.
        var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });
        using var http = new HttpClient();
        try
        {
            // Declared inside the try, so the client is disposed before the finally block stops
            // the service it talks to.
            using var ada = AppFixture.PastFirstRun(service);
            ada.RegisterThroughPages("Ada", "ada.push@example.com", "push-pass-1");
            var push = ada.A.Outside.push;
            var id = push.sdk.SubscriptionId;
            Assert.Matches("^[0-9a-f-]{36}$", id);
            Assert.Equal(id, ada.A.Outside.pushUserId.value);
            // The permission was never given here: no stream, and the service hears of a subscription that is off.
            var userId = ada.A.Account.userUId.value!;
            // The list pattern accepts exactly one subscription; an empty list or a second entry
            // counts as "not yet" and the check is tried again.
            Assert.True(await Eventually(ada, async () => (await Subscriptions(http, service, userId)) is [{ } s] && s.GetProperty("enabled").GetBoolean() == false));

            ada.Context.Run(() => SettingsStore.SetString(PushSdk.PermissionKey, "granted"));
            Assert.True(await Eventually(ada, async () => (await Subscriptions(http, service, userId)) is [{ } s] && s.GetProperty("enabled").GetBoolean()),
                "the allowed subscription did not reach the service");
            Assert.True(ada.Host.RunUntil(() => ada.Host.Scene.FindAll<PushClient>()[0].StreamState == EventStreamState.Open, 10f), "no push stream");

            var sent = await http.PostAsJsonAsync(service.Origin + "/dev/push/send",
                new { email = "ada.push@example.com", title = "Bo poked you", text = "Your turn on the shared ticket", page = SettingsPage.Id });
            sent.EnsureSuccessStatusCode();
            Assert.True(ada.Host.RunUntil(() => ada.App.Banner.IsShown, 10f), "no banner");
            var banner = ada.Host.FindObject(PushViews.BannerName)!;
            Assert.Equal("Bo poked you", banner.Find("Title", true)!.GetComponent<Brintu.Engine.Label>()!.text);
            Assert.Equal("Your turn on the shared ticket", banner.Find("Text", true)!.GetComponent<Brintu.Engine.Label>()!.text);
            ada.Host.TapObject(banner);
            ada.WaitForPage(SettingsPage.Id);
            Assert.False(ada.App.Banner.IsShown);

            // The banner leaves by itself after a few seconds of game time.
            await http.PostAsJsonAsync(service.Origin + "/dev/push/send", new { email = "ada.push@example.com", title = "Hello", text = "Again" });
            Assert.True(ada.Host.RunUntil(() => ada.App.Banner.IsShown, 10f));
            ada.Host.Advance(ada.App.Banner.showSeconds + 0.5f);
            Assert.False(ada.App.Banner.IsShown);

            // The settings switch turns push off: the service hears it and the stream closes.
            ada.Context.Run(() => push.SetSubscription(false));
            Assert.True(await Eventually(ada, async () => (await Subscriptions(http, service, userId)) is [{ } s] && !s.GetProperty("enabled").GetBoolean()),
                "the switch did not reach the service");
            // Eventually returns as soon as the service agrees, without stepping again, so the
            // client gets one more frame before its stream state is read.
            ada.Host.Step();
            Assert.Equal(EventStreamState.Closed, ada.Host.Scene.FindAll<PushClient>()[0].StreamState);
            Assert.False(ada.A.Outside.oneSignalSubscription.value);
        }
        finally
        {
            await service.StopAsync();
        }
    }

    static async Task<JsonElement[]> Subscriptions(HttpClient http, ServiceHost service, string userId)
    {
        using var doc = JsonDocument.Parse(await http.GetStringAsync(service.Origin + "/dev/push/subscriptions/" + userId));
        // Cloned because the elements point into doc, which is disposed on return and would leave
        // them unusable.
        return [.. doc.RootElement.EnumerateArray().Select(e => e.Clone())];
    }

    /// <summary>Steps the client until the service's answer satisfies the check.</summary>
    static async Task<bool> Eventually(AppFixture f, Func<Task<bool>> check)
    {
        // At most 200 rounds, that is 600 steps and about two seconds of delay plus the time of
        // the requests, before the answer is false. The steps let the client act; the delay gives
        // the service real time to respond.
        for (int i = 0; i < 200; i++)
        {
            if (await check()) return true;
            for (int k = 0; k < 3; k++) f.Host.Step();
            await Task.Delay(10);
        }
        return false;
    }
}
