using System.Globalization;

namespace Brintu.Services.Content;

/// <summary>"Service now": UTC now plus an offset that the development API may set.</summary>
internal sealed class ServiceClock
{
    long _offsetTicks;

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow.AddTicks(Interlocked.Read(ref _offsetTicks));

    public long UnixNow => UtcNow.ToUnixTimeSeconds();

    public void SetOffset(TimeSpan offset) => Interlocked.Exchange(ref _offsetTicks, offset.Ticks);

    public void SetNow(DateTimeOffset now) => SetOffset(now - DateTimeOffset.UtcNow);
}

/// <summary>Day and week of a market's zone. Days start at local midnight, weeks on Monday (ISO weeks).</summary>
internal readonly record struct ServicePeriod(string Day, string Week, long SecondsToDayEnd, long SecondsToWeekEnd, int OffsetMinutes)
{
    public string DayKey => "d:" + Day;
    public string WeekKey => "w:" + Week;

    public static ServicePeriod For(Market market, DateTimeOffset utc)
    {
        var offset = market.OffsetMinutes(utc);
        var local = utc.ToOffset(TimeSpan.FromMinutes(offset));
        var date = DateOnly.FromDateTime(local.DateTime);
        var dayStartLocal = date.ToDateTime(TimeOnly.MinValue);
        var nextDay = dayStartLocal.AddDays(1);
        var daysToMonday = ((int)DayOfWeek.Monday - (int)date.DayOfWeek + 7) % 7;
        var nextWeek = dayStartLocal.AddDays(daysToMonday == 0 ? 7 : daysToMonday);
        return new ServicePeriod(
            date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            string.Create(CultureInfo.InvariantCulture, $"{ISOWeek.GetYear(local.DateTime)}-W{ISOWeek.GetWeekOfYear(local.DateTime):00}"),
            ToUtcSeconds(market, nextDay) - utc.ToUnixTimeSeconds(),
            ToUtcSeconds(market, nextWeek) - utc.ToUnixTimeSeconds(),
            offset);
    }

    public static string PreviousDay(string day) =>
        DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // Local wall time to UTC; the offset is taken at the instant itself so a boundary right after a
    // daylight-saving switch still lands on local midnight.
    static long ToUtcSeconds(Market market, DateTime local)
    {
        var guess = new DateTimeOffset(local, TimeSpan.Zero).AddMinutes(-market.BaseOffsetMinutes);
        var offset = market.OffsetMinutes(guess);
        return new DateTimeOffset(local, TimeSpan.Zero).AddMinutes(-offset).ToUnixTimeSeconds();
    }
}
