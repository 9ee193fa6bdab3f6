/*
 * Checks how translation tables are loaded and how labels follow them, using a local server that
 * answers by language path. Setup wires a localisation manager to the fixture, and the manager
 * requests its start language on its own once frames run. Later loads are asked for with Execute.
 * Tests wait on LoadCount, which grows with tables taken over and not with failed answers, then
 * step a frame before they read labels. The chosen language shows in three places that must agree:
 * the manager's table, the Language variable and the settings store.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Localisation;

namespace Brintu.App.Tests;

public class ServiceLocalisationTests
{
    sealed class Setup : IDisposable
    {
        public readonly ServiceFixture F;
        public readonly Brintu_LocalizationSystemManager Manager;
        /// <summary>
        /// The store entry under this key is expected to change when a table has arrived, not when
        /// one is requested.
        /// </summary>
        public readonly GlobalString Language = new() { storeKey = "appLanguage" };

        public Setup(string baseUrl, string language)
        {
            F = new ServiceFixture(baseUrl);
            // Has to precede adding the manager, which takes its first language from this
            // variable.
            Language.value = language;
            Manager = F.Add<Brintu_LocalizationSystemManager>(m =>
            {
                m.brintuWebRequestObject = F.WebRequest; m.appLanguage = Language;
                m.popupHeader = F.PopupHeader; m.popupBody = F.PopupBody; m.popupButtonLabel = F.PopupButton;
            });
        }

        /// <summary>
        /// Makes a label whose own text is empty and binds it to a key. The component is handed out
        /// so that a test can disable its object.
        /// </summary>
        public Label Label(string key, out Brintu_LocalizeStringComponent component)
        {
            var obj = new SceneObject("label-" + key);
            var label = obj.AddComponent<Label>();
            component = obj.AddComponent<Brintu_LocalizeStringComponent>(c => { c.entryName = key; c.localizedText = label; });
            // Added last, so that the label and the bound component are complete when the object
            // enters the scene.
            F.Host.Scene.Add(obj);
            return label;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Covers the kinds of answer the manager must tell apart: a form-encoded table, an empty
    /// table, valid JSON that is no table, and an HTML error for every other path. The Swedish
    /// table has no "choose" entry.
    /// </summary>
    static ScriptedServer.Reply Table(ScriptedServer.Request r) => r.Path switch
    {
        "/api/v1/auth/translations/de_DE" => ScriptedServer.Reply.Json(200, "[{\"locale_id\":\"welcome\",\"locale_content\":\"Willkommen+%C3%BCberall\"},{\"locale_id\":\"choose\",\"locale_content\":\"W%C3%A4hle\"}]"),
        "/api/v1/auth/translations/sv_SE" => ScriptedServer.Reply.Json(200, "[{\"locale_id\":\"welcome\",\"locale_content\":\"V%C3%A4lkommen\"}]"),
        "/api/v1/auth/translations/" => ScriptedServer.Reply.Json(200, "[]"),
        "/api/v1/auth/translations/broken" => ScriptedServer.Reply.Json(200, "{\"title\":\"not a table\"}"),
        _ => ScriptedServer.Reply.Html(500, "<html>down</html>"),
    };

    [Fact]
    public void A_table_arrives_stores_the_language_and_refreshes_enabled_labels()
    {
        using var server = new ScriptedServer(Table);
        using var s = new Setup(server.BaseUrl, "de_DE");
        var welcome = s.Label("welcome", out _);
        // A key that appears in no table, bound to compare a label's fallback with that of a
        // direct lookup.
        var missing = s.Label("nothere", out _);
        int changes = 0;
        s.F.Host.Step();
        // The check inside the listener fixes the order: the language is already stored when the
        // event fires, so listeners may read it from there.
        s.Manager.OnLanguageChanged += () => { changes++; Assert.Equal("de_DE", SettingsStore.GetString("appLanguage")); };
        Assert.Equal("", welcome.text); // before the answer: the label's own text, never an internal key

        Assert.True(s.F.RunUntil(() => s.Manager.LoadCount == 1));
        s.F.Host.Step();
        // A key the table lacks keeps the label's own text rather than showing the key.
        Assert.Equal(("Willkommen überall", ""), (welcome.text, missing.text));
        // A direct lookup of an unknown key returns a marker text, whereas a label bound to the
        // same key keeps its own text.
        Assert.Equal(("Wähle", "LST NOT FOUND!"), (s.Manager.GetLocaleStringValue("choose"), s.Manager.GetLocaleStringValue("nothere")));
        Assert.Equal(1, changes);
        Assert.Equal("/api/v1/auth/translations/de_DE", server.Requests[0].Path);
        // No token is set in this test, so the header holds the bare scheme.
        Assert.Equal("Bearer", server.Requests[0].Header("Authorization"));
    }

    [Fact]
    public void A_label_disabled_during_a_load_catches_up_one_frame_after_it_is_enabled()
    {
        using var server = new ScriptedServer(Table);
        using var s = new Setup(server.BaseUrl, "de_DE");
        var label = s.Label("welcome", out var component);
        Assert.True(s.F.RunUntil(() => s.Manager.LoadCount == 1));
        s.F.Host.Step();
        // Disabled before the second load, so the label misses that load's change.
        component.Owner.SetActive(false);

        s.Manager.Execute("sv_SE");
        Assert.True(s.F.RunUntil(() => s.Manager.LoadCount == 2));
        Assert.Equal("Willkommen überall", label.text);
        component.Owner.SetActive(true);
        // Enabling alone does not change the text; the update comes with the next frame.
        Assert.Equal("Willkommen überall", label.text);
        s.F.Host.Step();
        Assert.Equal("Välkommen", label.text);
        Assert.Equal("sv_SE", s.Language.value);
    }

    /// <summary>
    /// The first language gets an HTTP 500 and the second a 200 whose body is an object instead of
    /// a list. Both must end in the same popup texts.
    /// </summary>
    [Theory]
    [InlineData("xx_XX", "Error", "Server error, please try again later")]
    [InlineData("broken", "Error", "Server error, please try again later")]
    public void A_failed_load_keeps_the_current_table_and_fills_only_the_popup_texts(string language, string header, string body)
    {
        using var server = new ScriptedServer(Table);
        using var s = new Setup(server.BaseUrl, "de_DE");
        Assert.True(s.F.RunUntil(() => s.Manager.LoadCount == 1));
        s.Manager.Execute(language);
        // The second request being counted does not mean its answer was handled, hence the wait
        // for quiet on the next line.
        Assert.True(s.F.RunUntil(() => server.Requests.Count == 2));
        Assert.True(s.F.Host.Quiesce(0.1f), "requests still running");
        Assert.Equal((header, body), (s.F.PopupHeader.value, s.F.PopupBody.value));
        // Still 1 from the German table, so a failed load is not counted.
        Assert.Equal(1, s.Manager.LoadCount);
        Assert.Equal("Willkommen überall", s.Manager.GetLocaleStringValue("welcome"));
        Assert.Equal("de_DE", SettingsStore.GetString("appLanguage"));
    }

    [Fact]
    public void Language_codes_become_one_path_segment_and_an_empty_code_loads_the_bare_path()
    {
        using var server = new ScriptedServer(Table);
        using var s = new Setup(server.BaseUrl, "");
        // An empty list is a valid table, so it counts as a load.
        Assert.True(s.F.RunUntil(() => s.Manager.LoadCount == 1));
        Assert.Equal("/api/v1/auth/translations/", server.Requests[0].Path);
        Assert.Equal("", SettingsStore.GetString("appLanguage"));

        // Slashes, the question mark and the equals sign would change the path or start a query if
        // sent raw. Escaped as %2F, %3F and %3D they stay inside the last segment. The answer is
        // an error, which does not matter here because only the path is checked.
        s.Manager.Execute("../../tickets/get?x=1");
        Assert.True(s.F.RunUntil(() => server.Requests.Count == 2));
        Assert.Equal("/api/v1/auth/translations/..%2F..%2Ftickets%2Fget%3Fx%3D1", server.Requests[1].Path);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_its_table()
    {
        using var server = new ScriptedServer(Table);
        using var s = new Setup(server.BaseUrl, "de_DE");
        Assert.True(s.F.RunUntil(() => s.Manager.LoadCount == 1));
        var second = s.F.Add<Brintu_LocalizationSystemManager>(m => m.brintuWebRequestObject = s.F.WebRequest);
        // The frames in which the second manager finds the first one in place and removes its own
        // object.
        s.F.Host.Step(2);
        Assert.True(second.Owner.IsDestroyed);
        Assert.Same(s.Manager, Brintu_LocalizationSystemManager.instance);
        Assert.Equal("Willkommen überall", s.Manager.GetLocaleStringValue("welcome"));
        // The one request is the first manager's, so the second went away without loading
        // anything.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_slow_answer_for_an_older_request_does_not_replace_the_newer_language()
    {
        // Holds back the German answer until the Swedish one has been taken over.
        var release = new ManualResetEventSlim();
        using var server = new ScriptedServer(r =>
        {
            // The time limit keeps the server callback from waiting forever if the test fails
            // before the release.
            if (r.Path.EndsWith("de_DE", StringComparison.Ordinal)) release.Wait(TimeSpan.FromSeconds(5));
            return Table(r);
        });
        using var s = new Setup(server.BaseUrl, "de_DE");
        // Starts the German load, which must be under way before the Swedish one is asked for.
        s.F.Host.Step();
        s.Manager.Execute("sv_SE");
        Assert.True(s.F.RunUntil(() => s.Manager.LoadCount == 1));
        release.Set();
        Assert.True(s.F.RunUntil(() => server.Requests.Count == 2));
        Assert.True(s.F.Host.Quiesce(0.2f), "requests still running");
        // A load count of 1 shows that the late German answer was dropped, not applied and then
        // overwritten.
        Assert.Equal(("Välkommen", "sv_SE", 1), (s.Manager.GetLocaleStringValue("welcome"), s.Language.value, s.Manager.LoadCount));
    }

    /// <summary>
    /// The Swedish identifier here is "se_SW", unlike the "sv_SE" used in the paths above, and it
    /// maps to "sv". French shows the fallback to "en".
    /// </summary>
    [Theory]
    [InlineData("se_SW", "sv")]
    [InlineData("en_US", "en")]
    [InlineData("de_DE", "de")]
    [InlineData("fr_FR", "en")]
    public void Language_identifiers_map_to_short_codes(string language, string code) =>
        Assert.Equal(code, Brintu_LocalizationSystemManager.LanguageIdentifierMapper(language));
}
