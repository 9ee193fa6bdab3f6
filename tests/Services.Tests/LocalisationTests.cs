/*
 * Checks what the service offers in each language and market: the language list, the translation
 * tables, texts worded by the server, and the card pictures. The requests go through helpers
 * inherited from ServiceTest to the host of the "service" collection, whose tests xUnit doesn't
 * run in parallel with one another. The picture test also downloads each listed file and decodes
 * it, so a listed address alone is not enough to pass.
 */
using System.Net;
using System.Text.Json;
using Brintu.Imaging;

namespace Brintu.Services.Tests;

[Collection("service")]
public sealed class LocalisationTests(ServiceFixture fx) : ServiceTest(fx)
{
    [Fact]
    public async Task Language_list_offers_three_languages_each_with_its_own_prompts_and_the_same_markets()
    {
        var j = (await Get("/auth/language-select")).Json;
        var languages = j.GetProperty("languages").EnumerateArray().ToList();
        // The order of the codes is checked too, not just their presence.
        Assert.Equal(["en_US", "de_DE", "se_SW"], languages.Select(l => l.GetProperty("code").GetString()));
        Assert.Equal(["name", "code", "choose_locale_title", "language_locale_title", "country_locale_title", "continue_locale_title", "markets"], Keys(languages[0]));
        // A prompt copied from another language would leave fewer than three distinct titles.
        Assert.Equal(3, languages.Select(l => l.GetProperty("choose_locale_title").GetString()).Distinct().Count());
        // Each language's market codes are joined into one text. If all languages offer the same
        // markets in the same order, Distinct leaves the single entry se,eu.
        var markets = languages.Select(l => string.Join(",", l.GetProperty("markets").EnumerateArray().Select(m => m.GetProperty("code").GetString()))).Distinct();
        Assert.Equal(["se,eu"], markets);
    }

    [Fact]
    public async Task Each_language_has_the_full_table_of_unique_keys()
    {
        var tables = new Dictionary<string, Dictionary<string, string>>();
        foreach (var code in new[] { "en_US", "de_DE", "se_SW" })
        {
            var rows = (await Get("/auth/translations/" + code)).Json.EnumerateArray().ToList();
            Assert.Equal(["locale_id", "locale_content"], Keys(rows[0]));
            // ToDictionary throws on a repeated locale_id, so a duplicate key fails the test here.
            tables[code] = rows.ToDictionary(r => r.GetProperty("locale_id").GetString()!, r => r.GetProperty("locale_content").GetString()!);
            Assert.Equal(rows.Count, tables[code].Count);
        }
        // Sorting makes row order irrelevant, while a key missing from or added to one table still
        // fails.
        Assert.Equal(tables["en_US"].Keys.Order(), tables["de_DE"].Keys.Order());
        Assert.Equal(tables["en_US"].Keys.Order(), tables["se_SW"].Keys.Order());
        // Looking in one table is enough, because all three have just been shown to hold the same
        // keys.
        foreach (var key in new[] { "choose", "delete_assign_friend_title", "delete_assign_friend_text", "continue", "next_button",
                     "dozeder_round", "dozeder_bonus_round", "dozeder_round_game_over", "dozeder_final_popup_headline",
                     "dozeder_final_popup_text", "dozeder_final_popup_button_label", "alarm_notification_title", "alarm_notification_message" })
            Assert.True(tables["se_SW"].ContainsKey(key), key);
        // Equal keys would also pass with untranslated texts, so one word is compared in two
        // languages.
        Assert.Equal("Välj", tables["se_SW"]["choose"]);
        Assert.Equal("Wählen", tables["de_DE"]["choose"]);
    }

    [Fact]
    public async Task Translation_paths_accept_an_empty_code_and_the_other_swedish_spelling()
    {
        // The path ends in a slash with no code after it and must give the English table.
        var empty = await Get("/auth/translations/");
        Assert.Equal(HttpStatusCode.OK, empty.Status);
        Assert.Equal((await Get("/auth/translations/en_US")).Raw, empty.Raw);
        Assert.Equal((await Get("/auth/translations/se_SW")).Raw, (await Get("/auth/translations/sv_SE")).Raw);
        // An unknown code is an error and doesn't fall back to English as the empty one does.
        var unknown = await Get("/auth/translations/xx_XX");
        Assert.Equal(404, unknown.Code);
        AssertEnvelope(unknown);
    }

    [Fact]
    public async Task Server_texts_follow_the_account_language()
    {
        // The ticket name follows the language stored at registration, whereas the terms are
        // requested without a token and follow the language in the body.
        var p = await Register(language: "se_SW");
        Assert.Equal("Lott 1", (await Home(p)).GetProperty("tickets")[0].GetProperty("name").GetString());
        var terms = await Post("/auth/terms-and-conditions", new { language = "de_DE" });
        Assert.StartsWith("<b>Nutzungsbedingungen</b>", terms.Json.GetProperty("text").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Game_resources_list_real_pngs_for_the_card_and_every_symbol()
    {
        var j = (await Get("/auth/game-resources/eu")).Json;
        Assert.Equal(0, j.GetProperty("sponsor").GetArrayLength());
        var images = j.GetProperty("brintu").EnumerateArray().ToDictionary(i => i.GetProperty("name").GetString()!, i => i.GetProperty("imageUrl").GetString()!);
        foreach (var name in new[] { "ticket_front", "ticket_back", "scratch_icon", "turmynt", "bonussnurran", "sedel" })
            Assert.True(images.ContainsKey(name), name);

        foreach (var (name, url) in images)
        {
            // The address must lie on this host and under the requested market before it is
            // fetched.
            Assert.StartsWith(Origin + "/media/resources/eu/", url, StringComparison.Ordinal);
            var res = await Fx.Http.GetAsync(url);
            Assert.Equal("image/png", res.Content.Headers.ContentType?.MediaType);
            var (w, h) = DecodePng(await res.Content.ReadAsByteArrayAsync());
            // Only the two card faces have a fixed size; a symbol just has to have some width and
            // height.
            if (name.StartsWith("ticket_", StringComparison.Ordinal)) Assert.Equal((1024, 1024), (w, h));
            else Assert.True(w > 0 && h > 0);
        }
        Assert.Equal(404, (await Get("/auth/game-resources/xx")).Code);
    }

    // The solution's codec checks the signature, every chunk's CRC and that the pixel data inflates to the
    // size the header claims; it throws on any fault.
    private static (int W, int H) DecodePng(byte[] png)
    {
        // The decoded pixels are dropped; the call is made for its checks and the two sizes.
        PngCodec.Decode(png, 4096, PngCodec.DefaultMaxFileBytes, out int w, out int h);
        return (w, h);
    }
}
