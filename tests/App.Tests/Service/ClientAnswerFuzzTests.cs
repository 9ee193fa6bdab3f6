/*
 * Feeds damaged answers to the service endpoints through a scripted server and checks that each
 * request ends in an orderly way. Cases lists the endpoints with a good answer each, and Endpoints
 * turns its keys into one theory test per entry. The test wires counters into the endpoint's event
 * fields, then for each answer sets the reply, runs the request, waits until the host is quiet and
 * compares the counters with their values before. Logged errors are collected on the side and fail
 * the answer during which they appear. A seeded Random drives Mutate and its helpers, so the order
 * of its draws is part of what makes a run repeatable.
 */
using System.Reflection;
using System.Text;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Account;
using Brintu.App.Dice;
using Brintu.App.Home;
using Brintu.App.Localisation;
using Brintu.App.Tickets;
using Brintu.App.Wheels;
using Xunit.Abstractions;

namespace Brintu.App.Tests;

/// <summary>
/// Every client endpoint against a few hundred mutated answers from a scripted server (truncated, wrong
/// types, missing keys, huge numbers, HTML, empty, not UTF-8, escaped quotes, odd statuses), seeded per
/// endpoint so a failure reproduces: no exception reaches the frame loop, every request ends on its success
/// path or on the popup with readable texts, and the endpoint still works with a good answer afterwards.
/// </summary>
public sealed class ClientAnswerFuzzTests(ITestOutputHelper output)
{
    public const int AnswersPerEndpoint = 250;

    /// <summary>An endpoint: how to make and start it, a good answer, and for endpoints whose success waits on
    /// something else (an ad), a reset before each request and a look at what success wrote.</summary>
    sealed record Case(Func<ServiceFixture, WebRequestEndpoint> Make, Action<WebRequestEndpoint, ServiceFixture, string> Run, string Good,
        Action<WebRequestEndpoint>? Prepare = null, Func<WebRequestEndpoint, bool>? Succeeded = null, bool SilentFailure = false);

    /// <summary>
    /// "sedel" is the prize of the ticket built from these and the one value that occurs three
    /// times.
    /// </summary>
    static readonly string[] CardValues = ["sedel", "diamant", "sedel", "klover", "hjarta", "sedel", "citron", "kirsebar", "stjarna", "diamant", "klover", "bonussnurran"];

    /// <summary>
    /// A new entry here becomes a test by itself. Its good answer must be a JSON object with at
    /// least one key, because the mutations parse it as an object and pick from its top-level keys.
    /// The key is also the source of the seed, so renaming an entry changes its sequence of
    /// answers. The rewarded wheel reports success through its result index instead of an event:
    /// Prepare sets it to -1, and another value means that a result was written.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["frame"] = new(f => f.Add<ProbeEndpoint>(), (e, _, _) => e.Execute(), "{\"title\":\"Hi\",\"message\":\"There\",\"button\":\"OK\"}"),
        ["home refresh"] = new(f => f.Add<WebRequest_Brintu_UpdateInterface>(u => { u.token = new GlobalString { value = "tok" }; u.secondsBetweenUpdates = 1e6f; }), (e, _, _) => e.Execute(),
            "{\"languageVersion\":\"v1\",\"requests\":2,\"messages\":1,\"dozeder_stats\":\"3 games\",\"tickets\":[{\"id\":\"t1\",\"type\":\"regular\",\"isPlayable\":1}]}",
            // A background poll: a failed one keeps the last state and shows no popup.
            SilentFailure: true),
        ["ticket get"] = new(f => f.Add<WebRequest_Brintu_ScratchTicket_New>(), (e, _, _) => e.Execute(),
            Json.Serialize(new ScratchTicketData { ticket = CardFixture.Ticket(prize: "sedel", values: CardValues, winning: 1) })),
        ["ticket done"] = new(f => f.Add<WebRequest_Brintu_ScratchTicket_Finished>(), (e, _, _) => e.Execute(),
            "{\"isFinished\":1,\"title\":\"You won\",\"message\":\"10 kr\",\"button\":\"OK\",\"daily_wheel\":{\"wheel_result\":4,\"dailyWheelInfoTitle\":{\"title\":\"Daily\"}}}"),
        ["random ticket"] = new(f => f.Add<WebRequest_Brintu_RandomTicketFetch>(), (e, f, _) => ((WebRequest_Brintu_RandomTicketFetch)e).ExecuteRandomTicketFetch(f.WebRequest.url + "/auth/tickets/random"),
            "{\"id\":\"t2\",\"type\":\"friend\",\"title\":\"Play\"}"),
        ["invitation decline"] = new(f => f.Add<WebRequest_Brintu_InviteeRandomTicket_New>(), (e, f, _) => ((WebRequest_Brintu_InviteeRandomTicket_New)e).ExecuteCancelInvititaion(f.WebRequest.url + "/auth/tickets/decline"),
            "{\"title\":\"Declined\",\"message\":\"OK\",\"button\":\"OK\"}"),
        ["dice"] = new(f => f.Add<WebRequest_Brintu_Dozeder>(), (e, _, _) => ((WebRequest_Brintu_Dozeder)e).Execute(true, DozederPostData.Roll()),
            "{\"current_round\":1,\"current_round_points\":4,\"dice_face_value\":4,\"total_rounds\":3,\"adType\":\"rewarded\",\"adId\":\"x\"}"),
        ["bonus wheel"] = new(f => f.Add<WebRequest_Brintu_BonusWheel>(), (e, _, _) => ((WebRequest_Brintu_BonusWheel)e).Execute("t1"), "{\"wheel_result\":4}"),
        ["rewarded wheel"] = new(f => f.Add<WebRequest_Brintu_RewardedWheel>(w => { w.rewardedWheelResultIndex = new GlobalInt(); w.adWaitLimitSeconds = 0.05f; }),
            (e, _, _) => e.Execute(), "{\"prize\":\"8\",\"message\":\"You are 3rd\"}",
            // One offer at a time: the page closing and opening ends the last offer's ad wait.
            Prepare: e => { e.Owner.SetActive(false); e.Owner.SetActive(true); ((WebRequest_Brintu_RewardedWheel)e).rewardedWheelResultIndex!.value = -1; },
            Succeeded: e => ((WebRequest_Brintu_RewardedWheel)e).rewardedWheelResultIndex!.value != -1),
        ["extra coins"] = new(f => f.Add<WebRequest_WinExtraCoins>(), (e, _, _) => e.Execute(), "{\"title\":\"40 coins\"}"),
        ["settings"] = new(f => f.Add<WebRequest_Brintu_LoadSettings>(), (e, _, _) => e.Execute(), "{\"name\":\"Ann\",\"email\":\"ann@example.com\",\"avatar\":\"https://rewards.example/a.png\"}"),
        ["language select"] = new(f => f.Add<WebRequest_Brintu_LanguageRegionSelector>(), (e, _, _) => e.Execute(),
            "{\"languages\":[{\"code\":\"de_DE\",\"name\":\"Deutsch\"}],\"markets\":[{\"id\":\"se\",\"name\":\"Sverige\"}]}"),
    };

    /// <summary>
    /// Hands out names and not the cases themselves, so the test runner shows a readable name and
    /// the delegates stay in the dictionary.
    /// </summary>
    public static TheoryData<string> Endpoints()
    {
        var data = new TheoryData<string>();
        foreach (var name in Cases.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void Mutated_answers_end_on_the_success_path_or_the_readable_popup_and_never_throw(string endpointName)
    {
        var c = Cases[endpointName];
        // Adds up the character codes, because string.GetHashCode differs between processes in
        // .NET and would not reproduce. For "dice" that is 100 + 105 + 99 + 101 = 405, so the seed
        // is 28405.
        int seed = 28_000 + endpointName.Sum(ch => ch);
        var random = new Random(seed);
        ScriptedServer.Reply next = ScriptedServer.Reply.Json(200, c.Good);
        // The lambda captures the variable, not its value, so assigning next later changes what
        // the server answers to the following request.
        using var server = new ScriptedServer(_ => next);
        using var f = new ServiceFixture(server.BaseUrl);
        f.Repository.token = "tok";
        var errors = new List<string>();
        void OnLog(string message, string stack, LogLevel level)
        {
            // The list is locked here and where it is read, since a message may be logged from
            // another thread than the one running the test.
            if (level == LogLevel.Error) lock (errors) errors.Add(message);
        }
        // MessageLogged is static and outlives this test, so the finally block has to take the
        // handler off again, or later tests would keep writing into this list. It is added before
        // the endpoint is made, so errors from its creation count too.
        Log.MessageLogged += OnLog;
        try
        {
            var endpoint = c.Make(f);
            f.WireEndpoint(endpoint);
            int successes = 0, failures = 0;
            WireEvents(f, endpoint, () => successes++, () => failures++);
            f.Host.Step();

            int ok = 0, fallback = 0;
            for (int i = 0; i < AnswersPerEndpoint; i++)
            {
                var (reply, what) = Mutate(random, c.Good);
                next = reply;
                // Counters run on through all answers; comparing with these copies tells what this
                // one answer caused.
                int s0 = successes, f0 = failures;
                // Clears texts left by an earlier failure, which could otherwise make an empty
                // popup look filled.
                f.PopupHeader.value = f.PopupBody.value = f.PopupButton.value = "";
                // Runs before the request count is read, so that anything Prepare sets off is not
                // taken for the request under test.
                c.Prepare?.Invoke(endpoint);
                int started = f.Host.Context.WebRequestsStarted;
                c.Run(endpoint, f, c.Good);
                // Without a new request the checks below would be judging nothing, for example
                // when the endpoint still thinks it is busy with the previous answer.
                Assert.True(f.Host.Context.WebRequestsStarted > started, endpointName + " sent nothing");
                Assert.True(f.Host.Quiesce(0.2f), endpointName + " answer " + i + " (" + what + ") never ended");
                // Time for what follows the answer, such as the rewarded wheel's ad wait, which is
                // limited to 0.05 s here.
                f.Host.Advance(0.5f);
                // An answer may raise both kinds of event; the branches below then count it as a
                // success and do not look at the popup.
                bool succeeded = successes > s0 || c.Succeeded?.Invoke(endpoint) == true, failed = failures > f0;
                string context = endpointName + ", seed " + seed + ", answer " + i + " (" + what + "): ";
                Assert.True(succeeded || failed, context + "ended on neither path");
                // Such failures go into the same counter as the popups, so the number in the last
                // output line includes them.
                if (failed && !succeeded && c.SilentFailure) fallback++;
                else if (failed && !succeeded)
                {
                    Assert.False(string.IsNullOrWhiteSpace(f.PopupHeader.value), context + "popup without a title");
                    Assert.False(string.IsNullOrWhiteSpace(f.PopupBody.value), context + "popup without a message");
                    Assert.False(string.IsNullOrWhiteSpace(f.PopupButton.value), context + "popup without a button");
                    fallback++;
                }
                else ok++;
                // The list is not emptied between answers, but the first error already ends the
                // test here, with the endpoint, seed and answer needed to repeat it.
                lock (errors) Assert.True(errors.Count == 0, context + string.Join(" | ", errors));
            }

            // Still usable: a good answer takes the success path.
            next = ScriptedServer.Reply.Json(200, c.Good);
            int before = successes;
            c.Prepare?.Invoke(endpoint);
            c.Run(endpoint, f, c.Good);
            Assert.True(f.Host.Quiesce(0.2f));
            f.Host.Advance(0.5f);
            Assert.True(successes > before || c.Succeeded?.Invoke(endpoint) == true, endpointName + " no longer works after the fuzzing");
            output.WriteLine(endpointName + ": " + AnswersPerEndpoint + " answers, " + ok + " success path, " + fallback + " popup, 0 exceptions (seed " + seed + ")");
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
    }

    /// <summary>Every event field of the endpoint: onFail counts as the failure path, any other outcome as success.</summary>
    static void WireEvents(ServiceFixture f, WebRequestEndpoint endpoint, Action success, Action failure)
    {
        // Public instance fields include inherited ones, so the onFail declared on the base class
        // is found for each endpoint type.
        foreach (var field in endpoint.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType == typeof(GameEvent))
            {
                // A GameEvent is heard through a listener component, so one is added to the
                // fixture for it. These events count as success whatever the field is called.
                var raised = new GameEvent { name = field.Name };
                f.Add<GameEventListener>(l => l.Event = raised).Response.AddListener(success);
                field.SetValue(endpoint, raised);
                continue;
            }
            // onExecute is left alone because it is no outcome: counted as a success, it would let
            // a request that ended on neither path pass.
            if (field.FieldType != typeof(EventVariable) || field.Name == nameof(WebRequestEndpoint.onExecute)) continue;
            var (ev, _) = f.Counter(field.Name);
            ev.eventSlot.AddListener(field.Name == nameof(WebRequestEndpoint.onFail) ? failure : success);
            field.SetValue(endpoint, ev);
        }
    }

    /// <summary>
    /// The number 200 stands four times among 17 entries, so about a quarter of the answers test
    /// the body alone, without an error status.
    /// </summary>
    static readonly int[] Statuses = [200, 200, 200, 200, 201, 204, 301, 400, 401, 403, 404, 409, 413, 429, 500, 502, 503];

    /// <summary>
    /// Draws the status first and the kind of damage second, followed by whatever the chosen case
    /// needs. Adding, removing or reordering a draw changes all later answers of the same seed. The
    /// text returned beside the reply goes into the failure messages.
    /// </summary>
    static (ScriptedServer.Reply reply, string what) Mutate(Random r, string good)
    {
        int status = Statuses[r.Next(Statuses.Length)];
        if (status == 401) status = 403; // a 401 signs the user out: that path has tests of its own
        switch (r.Next(11))
        {
            // The cut lies between 0 and Length - 1, so at least the last character is missing and
            // the body may be empty.
            case 0: return (ScriptedServer.Reply.Json(status, good[..r.Next(good.Length)]), "truncated " + status);
            case 1: return (ScriptedServer.Reply.Json(status, WrongType(r, good)), "wrong type " + status);
            case 2: return (ScriptedServer.Reply.Json(status, DropKey(r, good)), "missing key " + status);
            case 3: return (ScriptedServer.Reply.Json(status, HugeNumbers(r, good)), "huge number " + status);
            case 4: return (ScriptedServer.Reply.Html(status, "<html><body><h1>" + status + "</h1>\"oops\"</body></html>"), "html " + status);
            case 5: return (ScriptedServer.Reply.Json(status, ""), "empty " + status);
            case 6:
                var bytes = Encoding.UTF8.GetBytes(good);
                // Next leaves out its upper bound, so the bytes run from 0x80 to 0xFE. All have
                // the high bit set, which a single byte between ASCII characters may not have in
                // UTF-8. The three positions can coincide.
                for (int i = 0; i < 3; i++) bytes[r.Next(bytes.Length)] = (byte)(0x80 + r.Next(0x7f));
                return (ScriptedServer.Reply.Bytes(status, bytes), "not utf-8 " + status);
            // The answer stays valid JSON: "title":"Hi" becomes
            // "title":"%22,%22title%22:%22x%5CHi". It turns harmful when a client decodes the
            // percent signs before parsing, since quotes, a second title and a backslash then
            // appear in the text.
            case 7: return (ScriptedServer.Reply.Json(status, good.Replace("\":\"", "\":\"%22,%22title%22:%22x%5C", StringComparison.Ordinal)), "escaped quotes " + status);
            // Valid JSON each time, but no object, so a client that parses without an error still
            // finds no keys to read.
            case 8: return (ScriptedServer.Reply.Json(status, r.Next(4) switch { 0 => "null", 1 => "[]", 2 => "42", _ => "\"text\"" }), "bare value " + status);
            case 9: return (ScriptedServer.Reply.Json(status, "{\"title\":\"" + new string('x', 100_000) + "\",\"message\":\"\\ud800\"}"), "long and lone surrogate " + status);
            // The body is intact, so together with an error status this checks that the status is
            // looked at as well.
            default: return (ScriptedServer.Reply.Json(status, good), "good " + status);
        }
    }

    /// <summary>
    /// Replaces the value of one top-level key; nested objects are swapped as a whole and not
    /// searched. By chance the new value can have the right type, as when "text" lands on a string,
    /// and the answer is then merely different.
    /// </summary>
    static string WrongType(Random r, string good)
    {
        var node = Json.ParseTree(good)!.AsObject();
        var keys = node.Select(p => p.Key).ToArray();
        string key = keys[r.Next(keys.Length)];
        node[key] = r.Next(4) switch
        {
            0 => System.Text.Json.Nodes.JsonValue.Create("text"),
            1 => new System.Text.Json.Nodes.JsonArray(1, 2),
            2 => new System.Text.Json.Nodes.JsonObject { ["a"] = 1 },
            _ => System.Text.Json.Nodes.JsonValue.Create(true),
        };
        return node.ToJsonString();
    }

    static string DropKey(Random r, string good)
    {
        var node = Json.ParseTree(good)!.AsObject();
        var keys = node.Select(p => p.Key).ToArray();
        node.Remove(keys[r.Next(keys.Length)]);
        return node.ToJsonString();
    }

    /// <summary>
    /// Each number breaks another type: 1e308 fits a double but not a float, the negative one is
    /// beyond a long, and 2147483648 is one more than the largest int. The key is picked from all
    /// of them, so a number may also land where text or an object belongs.
    /// </summary>
    static string HugeNumbers(Random r, string good)
    {
        var node = Json.ParseTree(good)!.AsObject();
        var keys = node.Select(p => p.Key).ToArray();
        node[keys[r.Next(keys.Length)]] = System.Text.Json.Nodes.JsonNode.Parse(r.Next(3) switch { 0 => "1e308", 1 => "-99999999999999999999999", _ => "2147483648" });
        return node.ToJsonString();
    }
}
