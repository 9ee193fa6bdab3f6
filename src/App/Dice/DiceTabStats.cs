using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Localisation;

namespace Brintu.App.Dice;

/// <summary>
/// The dice statistics of the home refresh, compact on the dice slot's tab: today's dice points and the best
/// dice day of the week, from the service's sentence, in a localised short form ("Today 34 · Best 51"). The tab's
/// name moves up to make room; a tab of another slot, or a sentence without the two numbers, shows no line.
/// Rebuilds its text only when the sentence or the translation table changes.
/// </summary>
public sealed class DiceTabStats : Component
{
    public const string DiceSlotType = "dozeder";
    public const string Key = "dice_tab_stats";
    public const string English = "Today {0} · Best {1}";

    public TicketTab? tab;
    public GlobalString? stats;
    public Label? label;
    /// <summary>The tab's name, raised while the line shows.</summary>
    public Label? name;

    string? shownFor;
    int tableLoads = -1;
    bool wasShown;

    protected override void OnUpdate()
    {
        var table = Brintu_LocalizationSystemManager.instance;
        int loads = table?.LoadCount ?? 0;
        string text = stats?.value ?? "";
        bool isDice = string.Equals(tab?.Ticket?.type, DiceSlotType, StringComparison.Ordinal);
        // Compared by value: every home refresh brings a new string, mostly with the same text.
        if (isDice && string.Equals(text, shownFor, StringComparison.Ordinal) && loads == tableLoads) return;
        if (!isDice && !wasShown && label is { Owner.ActiveSelf: false }) return;
        shownFor = text;
        tableLoads = loads;
        string line = isDice ? Compact(text, Template(table)) : "";
        Show(line);
    }

    void Show(string line)
    {
        bool on = line.Length > 0;
        if (label != null)
        {
            label.text = line;
            if (label.Owner.ActiveSelf != on) label.Owner.SetActive(on);
        }
        if (name != null && on != wasShown)
        {
            if (on) name.rectTransform.Stretch(24f, 58f, 24f, 4f);
            else name.rectTransform.Stretch(28f, 0f, 28f, 0f);
        }
        wasShown = on;
    }

    static string Template(Brintu_LocalizationSystemManager? table)
    {
        var t = table?.GetLocaleStringValue(Key);
        return t == null || t == Brintu_LocalizationSystemManager.NotFound || !t.Contains("{0}", StringComparison.Ordinal) ? English : t;
    }

    /// <summary>The first two numbers of <paramref name="sentence"/> in <paramref name="template"/>; "" when it holds fewer than two.</summary>
    public static string Compact(string sentence, string template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (string.IsNullOrEmpty(sentence)) return "";
        Span<Range> found = stackalloc Range[2];
        int n = 0, i = 0;
        while (i < sentence.Length && n < 2)
        {
            if (!char.IsAsciiDigit(sentence[i])) { i++; continue; }
            int start = i;
            while (i < sentence.Length && char.IsAsciiDigit(sentence[i])) i++;
            found[n++] = start..i;
        }
        if (n < 2) return "";
        return template.Replace("{0}", sentence[found[0]], StringComparison.Ordinal).Replace("{1}", sentence[found[1]], StringComparison.Ordinal);
    }
}
