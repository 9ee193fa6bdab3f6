/*
 * Hashes and checks passwords, and makes random ids, tokens and invite codes from the system's
 * cryptographic generator. HashPassword packs scheme, iteration count, salt and hash into one
 * string, and VerifyPassword reads them back from it. NewToken encodes with Base64Url, which
 * FromBase64Url reverses. Nothing here keeps state.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brintu.Services.Content;

internal static class Security
{
    const int Iterations = 100_000;
    const string Base32 = "abcdefghijklmnopqrstuvwxyz234567";
    /// <summary>
    /// Leaves out I, O, 0 and 1, which are easily misread; 32 characters remain.
    /// </summary>
    const string InviteAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static string HashPassword(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool VerifyPassword(string password, string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return false;
        // Base64 has no '$', so a well-formed value splits into exactly four parts.
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations)) return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        // The stored count and hash length are used, so changing Iterations leaves earlier hashes
        // verifiable.
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>43 URL-safe characters from 32 random bytes.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string NewId(char prefix, int length)
    {
        var chars = new char[length + 1];
        chars[0] = prefix;
        for (var i = 1; i <= length; i++) chars[i] = Base32[RandomNumberGenerator.GetInt32(Base32.Length)];
        return new string(chars);
    }

    public static string NewInviteToken()
    {
        var chars = new char[10];
        for (var i = 0; i < chars.Length; i++) chars[i] = InviteAlphabet[RandomNumberGenerator.GetInt32(InviteAlphabet.Length)];
        return new string(chars);
    }

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[]? FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the dropped padding: 43 characters get one '=', 44 get none. A length of 4n+1
        // gets three, which fails to decode and gives null.
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }
}
