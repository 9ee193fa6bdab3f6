/*
 * Builds the terms sub-page, which requests its text when the page is enabled. The request is
 * handed the text element to fill and reports the links it found through linksFound, which turns
 * them into rows below the text.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.App.Account;

namespace Brintu.App.Content;

/// <summary>The terms and conditions in the app's language: rich text that scrolls, and its links as buttons that open the browser.</summary>
public static class SettingsTermsPage
{
    public const string Id = "SettingsTerms";

    public static Template Build(Assets a) => SettingsKit.SubPage(a, "SettingsTermsPage", "settings_terms", "Terms and conditions", (o, body) =>
    {
        var card = SettingsKit.Card(body, "Card", 50f, 24f);
        var text = PageKit.Plain(card.Object, "Text", "", Palette.TextBody, Palette.Ink, align: TextAnchor.UpperLeft);
        text.bestFit = false;
        text.wrap = true;
        text.richText = true;
        // Height follows the content, as the length of the terms is not known while building; the
        // links column does the same.
        card.Add(text).Height(Sizing.Fit);
        var links = card.Column("Links").Height(Sizing.Fit).Spacing(16f).Align(Align.Start, Align.Stretch);
        var terms = SettingsKit.Wire(o.AddComponent<WebRequest_Brintu_TermsAndConditions>(t =>
        {
            t.appLanguage = a.Account.appLanguage;
            t.termsAndConditionsText = text;
        }), a, null, popupOnSuccess: false);
        // Cleared after Wire has run, so no start event fires when the page opens.
        terms.onExecute = null;
        terms.linksFound = found =>
        {
            // The request runs again when the page is enabled again, so old rows go first;
            // otherwise the links would pile up.
            links.Object.DestroyChildren();
            foreach (var url in found)
            {
                // The address itself is the label, so the text key is empty. Each pass has its own
                // url, so each button opens its own link.
                var link = SettingsKit.LinkRow(links, "Link", "", url, Palette.Accent);
                link.onClick.AddListener(() => Browser.Open(url));
            }
        };
        o.AddComponent<ExecuteOnEnable>(e => e.action = terms.Execute);
    });
}
