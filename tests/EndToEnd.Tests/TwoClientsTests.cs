using Brintu.App.Account;
using Brintu.App.Content;
using Brintu.App.Dice;
using Brintu.App.Home;
using Brintu.App.Localisation;
using Brintu.App.Outside;
using Brintu.App.Screens;
using Brintu.App.Service;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Wheels;
using Brintu.App.Widgets;
using Brintu.App;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.EndToEnd.Tests;

/// <summary>
/// Two complete clients in one process against one stand-in service: each has its own host, clock, input,
/// settings store folder and main-thread queue, so two people can register and play side by side.
/// </summary>
public sealed class TwoClientsTests
{
    [Fact]
    public async Task Two_people_register_side_by_side_and_each_scratches_a_ticket_to_its_end()
    {
        var service = await ServiceHost.StartAsync(new ServiceOptions { Urls = "http://127.0.0.1:0", EnableDevApi = true });
        try
        {
            using var ada = AppFixture.PastFirstRun(service);
            using var bo = AppFixture.PastFirstRun(service);
            Assert.NotSame(ada.Host.Context, bo.Host.Context);

            ada.RegisterThroughPages("Ada", "ada@example.com", "first-client-1");
            bo.RegisterThroughPages("Bo", "bo@example.com", "second-client-2");
            Assert.False(string.IsNullOrEmpty(ada.A.Account.token.value));
            Assert.False(string.IsNullOrEmpty(bo.A.Account.token.value));
            Assert.NotEqual(ada.A.Account.token.value, bo.A.Account.token.value);

            // Each client's store is its own file in its own folder, holding its own sign-in.
            Assert.Equal(ada.A.Account.token.value, ada.Context.Run(() => SettingsStore.GetString("token")));
            Assert.Equal(bo.A.Account.token.value, bo.Context.Run(() => SettingsStore.GetString("token")));
            Assert.StartsWith(ada.DataDir, ada.Context.Run(() => SettingsStore.FilePath));
            Assert.StartsWith(bo.DataDir, bo.Context.Run(() => SettingsStore.FilePath));

            // Both open their first ticket; frames of the two hosts alternate while they wait.
            Assert.True(Both(ada, bo, f => f.Page == "regular1" && f.A.Tickets.scratchGameRunning.value && !f.A.Navigation.viewsHandler.animating),
                "the first tickets did not become playable (pages '" + ada.Page + "', '" + bo.Page + "')");
            Assert.NotEqual(ada.A.Tickets.activeTicket.value.id, bo.A.Tickets.activeTicket.value.id);

            // Only Ada's clock moves while she plays.
            int boFrames = bo.Context.Time.FrameCount;
            float boNow = bo.Context.Time.Now;
            MainGamePathTests.ScratchAll(ada);
            Assert.Equal(boFrames, bo.Context.Time.FrameCount);
            Assert.Equal(boNow, bo.Context.Time.Now);
            Assert.True(ada.Context.Time.FrameCount > boFrames);
            Assert.False(bo.A.Navigation.viewsHandler.activePageView!.Owner.Find("ScratchCard", true)!.GetComponent<ScratchTicket>()!.scratchedFields.Contains(true),
                "Ada's strokes reached Bo's card");

            MainGamePathTests.ScratchAll(bo);
            Assert.True(Both(ada, bo, f => f.Host.FindObject("EndOfGamePopup") != null), "a client got no end-of-game popup");
            Assert.NotEqual(ada.A.Tickets.activeTicket.value.id, bo.A.Tickets.activeTicket.value.id);
        }
        finally
        {
            await service.StopAsync();
        }
    }

    /// <summary>Steps both hosts in turn until both satisfy the condition (closing ads that come between).</summary>
    static bool Both(AppFixture a, AppFixture b, Func<AppFixture, bool> ready, float seconds = 30f)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            bool ra = Ready(a, ready), rb = Ready(b, ready);
            if (ra && rb) return true;
            if (!ra) a.Host.Step();
            if (!rb) b.Host.Step();
            Thread.Sleep(1);
        }
        return false;
    }

    static bool Ready(AppFixture f, Func<AppFixture, bool> ready)
    {
        MainGamePathTests.CloseInterstitials(f);
        return ready(f);
    }
}
