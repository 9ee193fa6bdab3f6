/*
 * Checks how answers from the service become text, records and popup messages. Table-driven tests
 * feed raw bodies to AnswerText and PopupTexts directly, while the first and last tests drive real
 * components against a ScriptedServer and step the host with RunUntil until a callback has
 * counted. The recurring rule is that JSON is parsed before its texts are unescaped, so an escaped
 * quote can never end a string. Bodies and ObjectBodies hold similar inputs for the two ways of
 * reading an answer, which must agree.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;

namespace Brintu.App.Tests;

/// <summary>What every request shares: its time limit, the order of unescaping and parsing, and the popup's fallbacks.</summary>
public class ServiceAnswerSafetyTests
{
    [Fact]
    public void A_request_to_a_server_that_never_answers_ends_on_the_failure_path_with_the_fixed_texts()
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Hanging);
        using var f = new ServiceFixture(server.BaseUrl);
        Assert.Equal(30, WebRequestHandler.DefaultTimeLimitSeconds);
        // Shortened from 30 before Execute, so the hanging request gives up well within the 15
        // passed to RunUntil below.
        f.Handler.defaultTimeLimitSeconds = 1;
        var (onFail, fails) = f.Counter("onFail");
        var (onSuccess, oks) = f.Counter("onSuccess");
        var probe = f.Add<ProbeEndpoint>(p => { f.WireEndpoint(p); p.onFail = onFail; p.onSuccess = onSuccess; });

        probe.Execute();
        Assert.True(f.RunUntil(() => fails() == 1, 15f), "the request never ended");
        // Ending on the failure path must exclude success, so both counters are checked.
        Assert.Equal(0, oks());
        Assert.Equal(("Error", "Something went wrong", "Try again later"), (f.PopupHeader.value, f.PopupBody.value, f.PopupButton.value));
    }

    /// <summary>
    /// Each pair is a raw body and its decoded form. In "a%5Cb%0Ac" the escapes become a backslash
    /// and a line feed, which must be escaped again to keep the JSON valid. Malformed escapes such
    /// as "%zz" or a lone "%" stay as they are, and numbers are left alone.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        // An escaped quote stays inside its text: no field can be injected through a name.
        { "{\"name\":\"Eve%22,%22avatar%22:%22evil\",\"avatar\":\"mine\"}", "{\"name\":\"Eve\\\",\\\"avatar\\\":\\\"evil\",\"avatar\":\"mine\"}" },
        { "{\"t\":\"Gr%C3%BC%C3%9Fe+aus+K%C3%B6ln\"}", "{\"t\":\"Grüße aus Köln\"}" },
        { "{\"t\":\"a%5Cb%0Ac\"}", "{\"t\":\"a\\\\b\\nc\"}" },
        { "{\"t\":\"keep \\\"%zz\\\" 100%\"}", "{\"t\":\"keep \\\"%zz\\\" 100%\"}" },
        { "[\"a%2Bb\",1,2]", "[\"a+b\",1,2]" },
        // Only a body that is not JSON is unescaped as a whole.
        { "%7B%22title%22%3A%22Hi%22%7D", "{\"title\":\"Hi\"}" },
        { "plain+text", "plain text" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Answers_are_parsed_before_their_texts_are_unescaped(string body, string expected) =>
        Assert.Equal(expected, AnswerText.Decode(body));

    [Fact]
    public void An_escaped_quote_in_a_name_does_not_overwrite_another_field()
    {
        // Unescaping the whole body first would turn the name into a closed string followed by a
        // second avatar field; the assertions show that the real avatar survives and the quotes
        // remain part of the name.
        string json = AnswerText.Decode("{\"name\":\"Eve%22,%22avatar%22:%22https://evil.example/x.png\",\"avatar\":\"https://rewards.example/me.png\"}");
        var tree = Json.ParseTree(json)!;
        Assert.Equal("https://rewards.example/me.png", (string?)tree["avatar"]);
        Assert.Equal("Eve\",\"avatar\":\"https://evil.example/x.png", (string?)tree["name"]);
    }

    /// <summary>
    /// The texts and the list start out empty rather than null, so a body that leaves a field out
    /// still gives comparable values on both reading paths.
    /// </summary>
    public sealed class TextRecord
    {
        public string name = "";
        public string avatar = "";
        public string t = "";
        public string[] list = [];
        public int n;
    }

    public static TheoryData<string> ObjectBodies => new()
    {
        "{\"name\":\"Eve%22,%22avatar%22:%22evil\",\"avatar\":\"mine\"}",
        "{\"t\":\"Gr%C3%BC%C3%9Fe+aus+K%C3%B6ln\",\"n\":3}",
        "{\"t\":\"a%5Cb%0Ac\"}",
        "{\"t\":\"keep \\\"%zz\\\" 100%\"}",
        // A cut UTF-8 sequence, texts inside an array, a JSON escape beside URL escapes, a number as a text.
        "{\"t\":\"%E2%82 end\",\"list\":[\"a%2Bb\",\"%F0%9F%8E%B2+6\"]}",
        "{\"t\":\"\\u00e9t%C3%A9\",\"name\":42}",
        // A body escaped as a whole is unescaped first.
        "%7B%22t%22%3A%22Hi+there%22%7D",
    };

    [Theory]
    [MemberData(nameof(ObjectBodies))]
    public void Reading_an_answer_gives_the_record_of_unescaping_it_first(string body)
    {
        // The two-step route, decoding to JSON text and then deserializing, serves as the
        // reference for the direct read on the next line.
        Assert.True(Json.TryDeserialize<TextRecord>(AnswerText.Decode(body), out var expected));
        Assert.True(AnswerText.TryReadObject<TextRecord>(body, out var read));
        Assert.Equal((expected.name, expected.avatar, expected.t, expected.n), (read.name, read.avatar, read.t, read.n));
        Assert.Equal(expected.list, read.list);
    }

    /// <summary>
    /// In turn: an array, an array escaped as a whole, an object cut off in the middle of a text, a
    /// text that unescapes to "xA" where an integer belongs, and an empty body.
    /// </summary>
    [Theory]
    [InlineData("[\"a%2Bb\"]")]
    [InlineData("%5B%22a%22%5D")]
    [InlineData("{\"t\":\"open%20")]
    [InlineData("{\"n\":\"x%41\"}")]
    [InlineData("")]
    public void Only_one_whole_object_is_read_as_a_record(string body) =>
        Assert.False(AnswerText.TryReadObject<TextRecord>(body, out _));

    [Fact]
    public void An_escaped_quote_read_from_the_answer_stays_inside_its_text()
    {
        Assert.True(AnswerText.TryReadObject<TextRecord>("{\"name\":\"Eve%22,%22avatar%22:%22https://evil.example/x.png\",\"avatar\":\"https://rewards.example/me.png\"}", out var r));
        Assert.Equal("https://rewards.example/me.png", r.avatar);
        Assert.Equal("Eve\",\"avatar\":\"https://evil.example/x.png", r.name);
    }

    /// <summary>
    /// Columns are the JSON, then the expected header, body and button. A missing, empty or blank
    /// text counts as absent, as the button " " becoming "OK" shows, and one absent text leaves the
    /// others untouched.
    /// </summary>
    public static TheoryData<string, string, string, string> Popups => new()
    {
        { "{\"error\":\"x\"}", "Error", "Server error, please try again later", "OK" },
        { "{\"title\":\"Taken\",\"message\":\"\"}", "Taken", "Server error, please try again later", "OK" },
        { "{\"message\":\"Wrong code\",\"button\":\" \"}", "Error", "Wrong code", "OK" },
        { "{\"title\":\"A\",\"message\":\"B\",\"button\":\"C\"}", "A", "B", "C" },
    };

    [Theory]
    [MemberData(nameof(Popups))]
    public void Each_empty_popup_text_falls_back_on_its_own(string json, string header, string body, string button)
    {
        GlobalString h = new(), b = new(), k = new();
        PopupTexts.Setup(json, h, b, k);
        Assert.Equal((header, body, button), (h.value, b.value, k.value));
    }

    [Fact]
    public void A_refused_internal_action_shows_the_popup_again_with_the_answers_texts()
    {
        using var server = new ScriptedServer(_ => ScriptedServer.Reply.Json(409, "{\"title\":\"Already%20claimed\",\"message\":\"Only once a day\"}"));
        using var f = new ServiceFixture(server.BaseUrl);
        int reopened = 0;
        var root = new SceneObject("MessagePopup");
        var view = root.AddComponent<ViewsHandler_View>();
        var handler = root.AddComponent<ServerMessagePopupHandler>(h =>
        {
            h.webRequest = f.WebRequest; h.viewsHandler = view;
            h.actionType = new GlobalString { value = "internal" };
            h.url = new GlobalString { value = server.BaseUrl + "/auth/actions/claim" };
            h.header = f.PopupHeader; h.body = f.PopupBody; h.buttonLabel = f.PopupButton;
            // Counts reopenings in place of a real popup, which gives the test something to wait
            // for.
            h.showAnswer = () => reopened++;
        });
        f.Host.Scene.Add(root);

        handler.Execute();
        Assert.True(f.RunUntil(() => reopened == 1));
        // The answer carries no button text, so "OK" comes from the fallback, while "%20" in the
        // title is unescaped to a space.
        Assert.Equal(("Already claimed", "Only once a day", "OK"), (f.PopupHeader.value, f.PopupBody.value, f.PopupButton.value));
    }
}
