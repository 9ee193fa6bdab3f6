namespace Brintu.Services.Content;

/// <summary>A market: its zone (Central European Time with the EU summer-time rule), currency and prizes.</summary>
internal sealed record Market(string Code, string Currency, int BaseOffsetMinutes, string JackpotAmount)
{
    public int OffsetMinutes(DateTimeOffset utc) => BaseOffsetMinutes + (IsEuSummerTime(utc) ? 60 : 0);

    public string Money(int amount) => Currency == "SEK" ? amount + " kr" : amount + " €";

    // EU rule: summer time from 01:00 UTC on the last Sunday of March to 01:00 UTC on the last Sunday of
    // October. Computed here so the service does not depend on the host's time-zone data.
    static bool IsEuSummerTime(DateTimeOffset utc)
    {
        var y = utc.UtcDateTime.Year;
        var start = LastSunday(y, 3).AddHours(1);
        var end = LastSunday(y, 10).AddHours(1);
        var t = utc.UtcDateTime;
        return t >= start && t < end;
    }

    static DateTime LastSunday(int year, int month)
    {
        var d = new DateTime(year, month, DateTime.DaysInMonth(year, month), 0, 0, 0, DateTimeKind.Utc);
        return d.AddDays(-(int)d.DayOfWeek);
    }
}

internal static class Markets
{
    // "eu" is the euro market, "se" the Swedish one; the client keys its charity address on "eu".
    public static readonly Market Sweden = new("se", "SEK", 60, "500 kr");
    public static readonly Market Euro = new("eu", "EUR", 60, "50 €");

    public static readonly IReadOnlyList<Market> All = [Sweden, Euro];

    public static Market? Find(string code) =>
        All.FirstOrDefault(m => string.Equals(m.Code, code.Trim(), StringComparison.OrdinalIgnoreCase));

    public static Market Of(string code) => Find(code) ?? Sweden;
}
