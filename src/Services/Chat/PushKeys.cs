using System.Security.Cryptography;

namespace Brintu.Services.Chat;

/// <summary>
/// 20-character keys whose ordinal order is their creation order: 8 characters of milliseconds, then 12
/// random characters that are counted up instead of redrawn within one millisecond (and when the clock
/// steps back, the last time is kept).
/// </summary>
internal sealed class PushKeys(Func<long> nowMs)
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly Lock _gate = new();
    private readonly int[] _random = new int[12];
    private long _lastMs = -1;

    public string Next()
    {
        lock (_gate)
        {
            var now = Math.Max(nowMs(), 0);
            if (now > _lastMs)
            {
                _lastMs = now;
                for (var i = 0; i < _random.Length; i++) _random[i] = RandomNumberGenerator.GetInt32(64);
            }
            else
            {
                var i = _random.Length - 1;
                while (i >= 0 && _random[i] == 63) _random[i--] = 0;
                if (i < 0)
                {
                    // All 64^12 successors of this millisecond are used: borrow the next millisecond.
                    _lastMs++;
                    for (var j = 0; j < _random.Length; j++) _random[j] = RandomNumberGenerator.GetInt32(64);
                }
                else _random[i]++;
            }
            Span<char> key = stackalloc char[20];
            var t = _lastMs;
            for (var i = 7; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(t % 64)];
                t /= 64;
            }
            for (var i = 0; i < 12; i++) key[8 + i] = Alphabet[_random[i]];
            return new string(key);
        }
    }
}
