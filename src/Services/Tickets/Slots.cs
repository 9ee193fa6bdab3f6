using System.Globalization;
using Brintu.Services.Content;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using Brintu.Services.Wire;

namespace Brintu.Services.Tickets;

/// <summary>
/// The five fixed slots of a service day: three regular tickets played in order, the friend ticket and the
/// dice game. Regular tickets are rows created on the first look at the day; the friend and dice slots have
/// fixed ids until their games exist.
/// </summary>
internal static class Slots
{
    public const int RegularCount = 3;
    public const string NoFriendId = "nofriend";
    public const string DiceId = "dozeder";

    internal sealed record Row(string Id, int Slot, bool Drawn, bool Done);

    public static List<Row> EnsureToday(Tx t, long userId, string day)
    {
        var rows = Load(t, userId, day);
        if (rows.Count == RegularCount) return rows;
        for (var slot = 1; slot <= RegularCount; slot++)
        {
            t.Exec("INSERT INTO tickets(id, user_id, day, type, slot) VALUES ($1, $2, $3, 'regular', $4) ON CONFLICT(user_id, day, slot) DO NOTHING",
                Security.NewId('t', 20), userId, day, slot);
        }
        return Load(t, userId, day);
    }

    static List<Row> Load(Tx t, long userId, string day) => t.Many(
        "SELECT id, slot, drawn_at, done_at FROM tickets WHERE user_id = $1 AND day = $2 AND type = 'regular' ORDER BY slot",
        r => new Row(r.GetString(0), (int)r.GetInt64(1), !r.IsDBNull(2), !r.IsDBNull(3)), userId, day);

    public static List<EntityTicket> Describe(List<Row> regular, Lang lang, bool diceFinished = false)
    {
        var list = new List<EntityTicket>(5);
        foreach (var row in regular)
        {
            var previousDone = row.Slot == 1 || regular.Any(r => r.Slot == row.Slot - 1 && r.Done);
            list.Add(new EntityTicket
            {
                type = "regular",
                slot = row.Slot,
                id = row.Id,
                name = Texts.T(lang, "slot.regular", row.Slot),
                finished = row.Done ? 1 : 0,
                canOpen = previousDone ? 1 : 0,
                blockedTitle = Texts.T(lang, "slot.blocked.title"),
                blockedMessage = Texts.T(lang, "slot.blocked"),
                // The middle ticket carries an interstitial, shown one second after it opens.
                adStatus = row.Slot == 2 ? 1 : 0,
                adId = row.Slot == 2 ? "ticket_interstitial" : "",
                adType = row.Slot == 2 ? "interstitial" : "",
            });
        }
        list.Add(new EntityTicket
        {
            type = "friend", slot = 4, id = NoFriendId, name = Texts.T(lang, "slot.friend"), locked = 1,
            blockedTitle = Texts.T(lang, "slot.blocked.title"), blockedMessage = Texts.T(lang, "slot.blocked"),
        });
        list.Add(new EntityTicket
        {
            type = "dozeder", slot = 5, id = DiceId, name = Texts.T(lang, "slot.dice"),
            // The dice game opens once the day's regular tickets are played.
            canOpen = regular.Count == RegularCount && regular.All(r => r.Done) ? 1 : 0,
            finished = diceFinished ? 1 : 0,
            blockedTitle = Texts.T(lang, "slot.blocked.title"), blockedMessage = Texts.T(lang, "ticket.dice.locked"),
        });
        return list;
    }

    public static string SlotText(int slot) => slot.ToString(CultureInfo.InvariantCulture);
}
