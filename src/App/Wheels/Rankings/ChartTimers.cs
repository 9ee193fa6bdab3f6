using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Wheels;

/// <summary>
/// The daily and weekly countdowns of the home: each counts down on game time from the seconds the home
/// refresh stored, and takes every new value the refresh stores. The daily label reads "dd:hh:mm:ss"; the
/// weekly label is the week's days followed by the day's time ("03:05:00:00" with 3 days 5 hours left in
/// the week and 5 hours in the day). The two count independently: the end of the day does not stop the week.
/// A label gets a new text only when its shown second changes.
/// </summary>
public sealed class ChartTimers : Component
{
    public float timeWeeklyRemaining, timeDailyRemaining;
    public GlobalFloat? timeWeekly, timeDaily;
    public Label? timeWeeklyText, timeDailyText;

    // Counted in double: a float of a week's seconds loses a frame's time when it is taken off.
    double weeklyLeft, dailyLeft;
    float weeklyTaken = float.NaN, dailyTaken = float.NaN;
    long weeklyShown = -1, dailyShown = -1, weeklyDayShown = -1;

    protected override void OnStart() => TakeStored();

    protected override void OnUpdate()
    {
        TakeStored();
        double d = Time.Delta;
        if (dailyLeft > 0)
        {
            dailyLeft = Math.Max(0, dailyLeft - d);
            timeDailyRemaining = (float)dailyLeft;
            ShowDaily();
        }
        if (weeklyLeft > 0)
        {
            weeklyLeft = Math.Max(0, weeklyLeft - d);
            timeWeeklyRemaining = (float)weeklyLeft;
            ShowWeekly();
        }
    }

    // A value the refresh stored since the last look restarts its countdown from there.
    void TakeStored()
    {
        if (timeDaily != null && timeDaily.value != dailyTaken)
        {
            dailyTaken = timeDaily.value;
            dailyLeft = Math.Max(0, dailyTaken);
            timeDailyRemaining = (float)dailyLeft;
            dailyShown = -1;
            ShowDaily();
        }
        if (timeWeekly != null && timeWeekly.value != weeklyTaken)
        {
            weeklyTaken = timeWeekly.value;
            weeklyLeft = Math.Max(0, weeklyTaken);
            timeWeeklyRemaining = (float)weeklyLeft;
            weeklyShown = -1;
            ShowWeekly();
        }
    }

    void ShowDaily() => ShowDaily(Seconds(dailyLeft));

    // The week's time of day is the day's while the day runs, else its own.
    void ShowWeekly() => ShowWeekly(Seconds(weeklyLeft), dailyLeft > 0 ? Seconds(dailyLeft) : Seconds(weeklyLeft));

    public void DisplayDailyTime(float daily) => ShowDaily(Seconds(daily));

    public void DisplayTime(float weekly, float daily) => ShowWeekly(Seconds(weekly), Seconds(daily));

    void ShowDaily(long s)
    {
        if (s == dailyShown || timeDailyText == null) return;
        dailyShown = s;
        Span<char> text = stackalloc char[MaxChars];
        timeDailyText.SetText(text[..Write(text, s / 86400, s % 86400)]);
    }

    void ShowWeekly(long weekly, long daily)
    {
        long days = weekly / 86400, s = daily % 86400;
        if (days == weeklyDayShown && s == weeklyShown || timeWeeklyText == null) return;
        weeklyDayShown = days;
        weeklyShown = s;
        Span<char> text = stackalloc char[MaxChars];
        timeWeeklyText.SetText(text[..Write(text, days, s)]);
    }

    // The second being counted: a label shows 00:00:00:01 until the last second has run out.
    static long Seconds(double value) => value <= 0 ? 0 : (long)Math.Ceiling(value - 1e-6);

    /// <summary>"dd:hh:mm:ss" of whole seconds (days with at least two digits).</summary>
    public static string Daily(long seconds)
    {
        if (seconds < 0) seconds = 0;
        return Weekly(seconds / 86400, seconds % 86400);
    }

    /// <summary>"dd:" of <paramref name="days"/> followed by "hh:mm:ss" of <paramref name="timeOfDay"/> seconds.</summary>
    public static string Weekly(long days, long timeOfDay)
    {
        Span<char> text = stackalloc char[MaxChars];
        return new string(text[..Write(text, days, timeOfDay)]);
    }

    // Days of a long's range, three colons and six digits.
    const int MaxChars = 19 + 9;

    /// <summary>Writes "dd:hh:mm:ss" into <paramref name="span"/> and returns its length; the labels take it as characters.</summary>
    static int Write(Span<char> span, long days, long timeOfDay)
    {
        if (days < 0) days = 0;
        if (timeOfDay < 0) timeOfDay = 0;
        timeOfDay %= 86400;
        int dayDigits = 2;
        for (long x = days; x >= 100; x /= 10) dayDigits++;
        int length = dayDigits + 9;
        long d = days;
        for (int i = dayDigits - 1; i >= 0; i--, d /= 10) span[i] = (char)('0' + (int)(d % 10));
        int h = (int)(timeOfDay / 3600), m = (int)(timeOfDay / 60 % 60), s = (int)(timeOfDay % 60);
        int at = dayDigits;
        span[at] = ':';
        span[at + 1] = (char)('0' + h / 10); span[at + 2] = (char)('0' + h % 10);
        span[at + 3] = ':';
        span[at + 4] = (char)('0' + m / 10); span[at + 5] = (char)('0' + m % 10);
        span[at + 6] = ':';
        span[at + 7] = (char)('0' + s / 10); span[at + 8] = (char)('0' + s % 10);
        return length;
    }
}
