using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>
/// Counts down from the seconds a variable last received (the daily and weekly game ends), drawing
/// "HH:MM:SS" with the hours running past a day; a new text only when the shown second changes.
/// </summary>
public sealed class GlobalFloat_Countdown : Component
{
    public GlobalFloat? secondsLeft;
    public Label? label;
    float received = float.NaN, receivedAt;
    long shownSeconds = -1;

    protected override void OnUpdate()
    {
        if (secondsLeft == null || label == null) return;
        if (secondsLeft.value != received)
        {
            received = secondsLeft.value;
            receivedAt = Time.RealNow;
            shownSeconds = -1;
        }
        long left = (long)MathF.Max(0f, MathF.Ceiling(received - (Time.RealNow - receivedAt)));
        if (left == shownSeconds) return;
        shownSeconds = left;
        label.text = Format(left);
    }

    public static string Format(long seconds)
    {
        if (seconds < 0) seconds = 0;
        long h = seconds / 3600;
        int hourDigits = 2;
        for (long x = h; x >= 100; x /= 10) hourDigits++;
        // One string per shown second, written in place: no pieces to join.
        return string.Create(hourDigits + 6, seconds, static (span, total) =>
        {
            long hours = total / 3600;
            int minutes = (int)(total / 60 % 60), secs = (int)(total % 60);
            int end = span.Length - 6;
            for (int i = end - 1; i >= 0; i--, hours /= 10) span[i] = (char)('0' + (int)(hours % 10));
            span[end] = ':';
            span[end + 1] = (char)('0' + minutes / 10);
            span[end + 2] = (char)('0' + minutes % 10);
            span[end + 3] = ':';
            span[end + 4] = (char)('0' + secs / 10);
            span[end + 5] = (char)('0' + secs % 10);
        });
    }
}
