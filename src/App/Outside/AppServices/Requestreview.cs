using System.Globalization;
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// The play-days stamp: the first start, and again every time ten whole days have passed since the stamp,
/// store the moment under "DaysOfPlay"; reaching ten days is when the review prompt is shown.
/// </summary>
public sealed class Requestreview : Component
{
    public const string DaysOfPlayKey = "DaysOfPlay";
    public const int DaysBeforePrompt = 10;

    /// <summary>Shows the review prompt in the window.</summary>
    public Action? askForReview;
    /// <summary>Now, in milliseconds since 1970 UTC (the clock; tests set their own).</summary>
    public Func<long> nowMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public void Init()
    {
        Log.Info("RequestReview");
        long now = nowMs();
        var stored = SettingsStore.GetString(DaysOfPlayKey);
        bool prompt = false;
        if (long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var then))
        {
            int days = WholeLocalDays(then, now);
            if (days != DaysBeforePrompt) return;
            prompt = true;
        }
        SettingsStore.SetString(DaysOfPlayKey, now.ToString(CultureInfo.InvariantCulture));
        if (prompt) askForReview?.Invoke();
    }

    static int WholeLocalDays(long fromMs, long toMs)
    {
        try
        {
            var from = DateTimeOffset.FromUnixTimeMilliseconds(fromMs).ToLocalTime();
            var to = DateTimeOffset.FromUnixTimeMilliseconds(toMs).ToLocalTime();
            return (int)Math.Floor((to - from).TotalDays);
        }
        catch (ArgumentOutOfRangeException)
        {
            return -1;
        }
    }
}
