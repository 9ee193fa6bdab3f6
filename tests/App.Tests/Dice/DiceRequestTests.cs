/*
 * Exercises the dice endpoint by itself, on a ServiceFixture wired to a ScriptedServer. A test
 * starts requests with Execute, runs the fixture until they are done, and checks the returned
 * request, the fail counter and the texts the endpoint wrote. What counts is that one request's
 * end, whether overtaken, timed out or quietly failed, does not disturb the state or show a
 * needless popup.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Dice;

namespace Brintu.App.Tests;

/// <summary>The dice endpoint's requests: each ends on its own, late and overtaken answers change nothing.</summary>
public sealed class DiceRequestTests
{
    /// <summary>
    /// The final text is a marker: it tells which answer was written last. The face also serves as
    /// the round's points.
    /// </summary>
    static string State(int face, string final, int rounds = 3) =>
        "{\"current_round\":1,\"current_round_points\":" + face + ",\"total_dozeder_points\":0,\"dice_face_value\":" + face
        + ",\"finished\":0,\"adType\":\"rewarded\",\"adId\":\"x\",\"total_rounds\":" + rounds + ",\"dozeder_final_popup_text\":\"" + final + "\"}";

    /// <summary>
    /// Returns the fail count as a function, so a test reads it at the moment of the check.
    /// </summary>
    static (WebRequest_Brintu_Dozeder endpoint, GlobalString final, Func<int> fails) Endpoint(ServiceFixture f)
    {
        var final = new GlobalString();
        var (onFail, fails) = f.Counter("onFail");
        var e = f.Add<WebRequest_Brintu_Dozeder>(d => { f.WireEndpoint(d); d.finalpopupBody = final; d.onFail = onFail; });
        return (e, final, fails);
    }

    [Fact]
    public void A_toggle_sent_during_a_roll_ends_the_roll_with_the_newer_state_and_the_late_roll_answer_is_ignored()
    {
        using var rollAnswer = new ManualResetEventSlim();
        using var server = new ScriptedServer(r =>
        {
            if (r.Body.Contains("\"dice_move_type\":1", StringComparison.Ordinal))
            {
                // Holds the roll's answer back until the test lets it go. The 10-second cap frees
                // the server if the test fails before that.
                rollAnswer.Wait(TimeSpan.FromSeconds(10));
                return ScriptedServer.Reply.Json(200, State(2, "roll"));
            }
            return ScriptedServer.Reply.Json(200, State(4, "toggle"));
        });
        using var f = new ServiceFixture(server.BaseUrl);
        var (endpoint, final, fails) = Endpoint(f);

        var roll = endpoint.Execute(true, DozederPostData.Roll());
        // The roll must have reached the server before the toggle is sent, or the order the test
        // depends on would be left to chance.
        Assert.True(f.RunUntil(() => server.Requests.Count == 1));
        var toggle = endpoint.Execute(true, DozederPostData.Instructions(true));
        Assert.True(f.RunUntil(() => toggle.IsDone));
        // The overtaken roll still ends as succeeded, so whoever waits for it goes on; Superseded
        // tells that a newer request's state was used.
        Assert.True(roll.IsDone && roll.Succeeded && roll.Superseded);
        Assert.True(toggle.Succeeded && !toggle.Superseded);
        Assert.False(endpoint.isProcessing);
        Assert.Equal("toggle", final.value);

        // Released after the toggle has ended, so the roll's answer really is the late one.
        rollAnswer.Set();
        Assert.True(f.Host.Quiesce(0.1f), "requests still running");
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal("toggle", final.value); // the overtaken answer wrote nothing
        Assert.Equal(0, fails());
    }

    [Fact]
    public void A_move_without_an_answer_ends_failed_at_its_time_limit()
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Hanging);
        using var f = new ServiceFixture(server.BaseUrl);
        var (endpoint, final, fails) = Endpoint(f);

        var roll = endpoint.Execute(true, DozederPostData.Roll());
        // The 10 seconds are the test's own cap; the endpoint has to end the move sooner by
        // itself.
        Assert.True(f.RunUntil(() => roll.IsDone, 10f), "the move never ended");
        Assert.False(roll.Succeeded);
        Assert.Equal(1, fails());
        Assert.False(endpoint.isProcessing);
        Assert.Equal("", final.value ?? "");
        Assert.Equal(("Error", "Something went wrong"), (f.PopupHeader.value, f.PopupBody.value));
    }

    [Fact]
    public void A_quiet_fetch_that_fails_shows_no_second_popup()
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(500, "{\"title\":\"Down\"}"));
        using var f = new ServiceFixture(server.BaseUrl);
        var (endpoint, _, fails) = Endpoint(f);
        var fetch = endpoint.Execute(false, null, quiet: true);
        Assert.True(f.RunUntil(() => fetch.IsDone));
        // The failure shows in Succeeded alone: onFail is not raised and the service's title
        // "Down" does not reach the popup. A caller of a quiet fetch has to look at the result.
        Assert.Equal((false, 0, ""), (fetch.Succeeded, fails(), f.PopupHeader.value));
    }
}
