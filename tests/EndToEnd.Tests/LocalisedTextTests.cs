/*
 * Checks localisation from two sides: what a restarted app displays before and after its
 * translations arrive, and whether the service's tables cover the label keys found in the running
 * app. The second test gathers keys from live scenes, then compares them with each table fetched
 * over HTTP.
 */
using System.Text.Json;
using Brintu.App.Content;
using Brintu.App.Localisation;

namespace Brintu.EndToEnd.Tests;

/// <summary>Page texts come from the service's table of the stored language, with English until it has arrived.</summary>
public sealed class LocalisedTextTests
{
    [Fact]
    public void Labels_show_English_until_the_table_arrives_then_the_stored_language()
    {
        using var f = new AppFixture(StartPage.Id);
        f.A.Account.appLanguage.SetValue("de_DE");
        f.Restart();
        // Only two steps, so the English text is checked before the wait below gives the table
        // time to arrive.
        f.Host.Step(2);
        Assert.True(f.Shows("Scratch, spin and win – every day"), string.Join(" | ", f.VisibleTexts()));
        Assert.DoesNotContain(f.VisibleTexts(), t => t.Contains("Not Localized", StringComparison.Ordinal));
        f.WaitForText("Rubbeln, drehen, gewinnen – jeden Tag");
    }

    [Fact]
    public async Task Every_label_with_an_English_default_is_in_the_services_German_and_Swedish_tables()
    {
        using var f = AppFixture.PastFirstRun();
        f.Developer = true;
        f.RegisterThroughPages("Lena", "lena@example.com", "all-the-words-1");
        // The developer tools are built on a start with the option.
        f.Restart();
        f.WaitForPage(AppPages.HomeId);
        var keys = new HashSet<string>();
        // Inactive labels count too, while those lacking a default text or a key are skipped. The
        // set union makes repeated calls harmless.
        void Collect() => keys.UnionWith(f.Host.Scene.FindAll<Brintu_LocalizeStringComponent>(includeInactive: true)
            .Where(c => c.defaultText.Length > 0 && c.entryName.Length > 0).Select(c => c.entryName));
        Collect();
        // Some pages are built when first opened.
        f.Settle();
        f.Tap("Games");
        f.WaitForPage("Games");
        Collect();
        // These two keys prove that collecting worked; with an empty set, the comparison below
        // would pass without checking anything.
        Assert.Contains("nav_settings", keys);
        Assert.Contains("games_levels", keys);
        using var http = new HttpClient();
        foreach (var locale in new[] { "de_DE", "se_SW" })
        {
            using var doc = JsonDocument.Parse(await http.GetStringAsync(f.Service.BaseUrl + "/auth/translations/" + locale));
            var table = doc.RootElement.EnumerateArray().Select(e => e.GetProperty("locale_id").GetString()).ToHashSet();
            // Only keys absent from the table are reported; extra table entries are ignored.
            // Sorting keeps the failure message stable.
            var missing = keys.Where(k => !table.Contains(k)).Order().ToList();
            Assert.True(missing.Count == 0, locale + " lacks: " + string.Join(", ", missing));
        }
    }
}
