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
    public string PageId => (type ?? "") + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
