/*
 * Draws scratch cards and wheel values from a cryptographic random generator, with optional forced
 * outcomes. Draw settles the prize first, through Roll or the forced card, then the amounts, and
 * then has Layout build twelve symbols that show that prize. The symbols therefore follow from the
 * outcome and are not evaluated to find it. WheelValue is separate: it takes a queued value from
 * DevState if it is a known sector, and otherwise makes a weighted draw.
 */
using System.Security.Cryptography;
using Brintu.Services.Content;

namespace Brintu.Services.Tickets;

/// <summary>A drawn card: 12 symbols and the outcome they show.</summary>
internal sealed record Card(string Prize, int Coins, int Money, List<string> Symbols, List<int> Multipliers)
{
    public bool Winning => Prize != CardRules.NoPrize;
}

/// <summary>
/// How a card is drawn. A winning card shows its prize symbol exactly three times and no other symbol
/// more than twice; a losing card shows no symbol more than twice.
/// </summary>
internal static class CardRules
{
    public const string NoPrize = "0";
    public const string Coins = "turmynt";
    public const string Wheel = "wheel";
    public const string Money = "sedel";
    public const string WheelSymbol = "bonussnurran";
    public const int FieldCount = 12;

    public static readonly IReadOnlyList<string> Symbols =
        ["turmynt", "bonussnurran", "sedel", "diamant", "stjarna", "klover", "hjarta", "citron", "kirsebar"];

    // Sector values of the client's wheel and how often each comes up.
    public static readonly IReadOnlyList<(int Value, int Weight)> WheelValues =
        [(2, 30), (4, 25), (8, 20), (16, 13), (32, 8), (64, 4)];

    public static string SymbolOf(string prize) => prize switch
    {
        Wheel => WheelSymbol,
        _ => prize,
    };

    public static Card Draw(Market market, ForcedCard? forced)
    {
        var prize = forced?.Prize ?? Roll();
        var coins = 0;
        var money = 0;
        var multipliers = new List<int>();
        switch (prize)
        {
            case Coins:
                coins = forced is { Coins: > 0 } ? forced.Coins : Pick([10, 20, 50]);
                // Without a forced card, rolls 0 to 39 give 2, 40 to 59 give 3 and the other 40
                // give none. Values below 2 leave the list empty.
                var m = forced is not null ? forced.Multiplier : RandomNumberGenerator.GetInt32(100) switch { < 40 => 2, < 60 => 3, _ => 0 };
                if (m >= 2) multipliers.Add(m);
                break;
            case Money:
                money = forced is { Money: > 0 } ? forced.Money : market.Currency == "SEK" ? 10 : 1;
                break;
            case Wheel:
            case NoPrize:
                break;
            default:
                // An unknown forced prize becomes a losing card, so Layout is not given a symbol
                // outside the set.
                prize = NoPrize;
                break;
        }
        var fields = Layout(prize);
        if (forced?.Symbols is { } given)
            for (var i = 0; i < given.Count && i < FieldCount; i++) fields[i] = given[i];
        return new Card(prize, coins, money, fields, multipliers);
    }

    public static int WheelValue(DevState dev) =>
        dev.WheelValues.TryDequeue(out var forced) && WheelValues.Any(w => w.Value == forced) ? forced : Weighted(WheelValues);

    /// <summary>
    /// Out of 100 rolls: 35 coins, 15 wheel, 2 money, 48 nothing.
    /// </summary>
    static string Roll() => RandomNumberGenerator.GetInt32(100) switch
    {
        < 35 => Coins,
        < 50 => Wheel,
        < 52 => Money,
        _ => NoPrize,
    };

    static List<string> Layout(string prize)
    {
        var fields = new List<string>(FieldCount);
        var prizeSymbol = prize == NoPrize ? null : SymbolOf(prize);
        if (prizeSymbol is not null) fields.AddRange(Enumerable.Repeat(prizeSymbol, 3));
        // Two copies of each other symbol cap it at two on the card. A win takes 9 of these 16, a
        // loss 12 of 18.
        var pool = Symbols.Where(s => s != prizeSymbol).SelectMany(s => new[] { s, s }).ToList();
        Shuffle(pool);
        fields.AddRange(pool.Take(FieldCount - fields.Count));
        Shuffle(fields);
        return fields;
    }

    static void Shuffle<T>(List<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            // The bound includes i itself, so an element may stay in place; without that the
            // shuffle would be biased.
            var j = RandomNumberGenerator.GetInt32(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    static int Pick(int[] options) => options[RandomNumberGenerator.GetInt32(options.Length)];

    static int Weighted(IReadOnlyList<(int Value, int Weight)> table)
    {
        // With weights totalling 100, a roll of 60 drops to 30, then to 5, which is below 20 and
        // returns 8.
        var roll = RandomNumberGenerator.GetInt32(table.Sum(w => w.Weight));
        foreach (var (value, weight) in table)
        {
            if (roll < weight) return value;
            roll -= weight;
        }
        return table[^1].Value;
    }
}
