namespace Brintu.App.Tickets;

/// <summary>One ticket slot of the home screen.</summary>
public sealed class EntityTicket
{
    public string? type;
    public int slot;
    public string? id;
    public string? friendId;
    public string? name;
    public int locked;
    public int wait;
    public int finished;
    public int canOpen;
    public int myTurn;
    public int blocked;
    public string? blockedMessage = "some";
    public string? blockedTitle = "some";
    public int adStatus;
    public string? adId;
    public string? adType = "";
    public int adIcon;

    /// <summary>The page of the ticket: its type followed by the decimal slot number.</summary>
    public string PageId => PageIds.Of(type ?? "", slot);
}

/// <summary>
/// Page ids of ticket slots, made once each: every home refresh brings new ticket records for the same few
/// slots, and the tabs and pages ask for their ids in the frame after it.
/// </summary>
static class PageIds
{
    // Service data decides the keys: past this many, ids are made each time rather than kept.
    const int MaxKept = 64;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string type, int slot), string> kept = new();

    public static string Of(string type, int slot)
    {
        if (kept.TryGetValue((type, slot), out var id)) return id;
        id = type + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (kept.Count < MaxKept) kept.TryAdd((type, slot), id);
        return id;
    }
}
