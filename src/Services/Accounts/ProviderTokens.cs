/*
 * Issues and checks the signed strings that prove a provider sign-in. Issue turns Claims into
 * "pt1.body.signature" and Verify reverses it; AppleUserId and VerifyAppleUserId do the same for a
 * bare subject under "ap1". Both pairs share one HMAC key, loaded or created in the constructor,
 * so what one instance signs another can check as long as the stored setting stays the same.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brintu.Services.Content;

namespace Brintu.Services.Accounts;

/// <summary>
/// Tokens of the sign-in provider stand-ins, signed with a key that only the service holds, so a client
/// cannot sign in as someone else by naming an id. Apple user ids carry their own signature.
/// </summary>
internal sealed class ProviderTokens
{
    /// <summary>
    /// Replacing this key makes every token and Apple user id issued so far fail its check.
    /// </summary>
    readonly byte[] _key;

    public ProviderTokens(ServiceContext svc)
    {
        var stored = svc.Setting("provider_key", "");
        if (stored.Length == 0)
        {
            // Runs only while no key is stored. Saving it lets tokens stay valid across restarts.
            stored = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            svc.SetSetting("provider_key", stored);
        }
        _key = Convert.FromBase64String(stored);
    }

    public sealed record Claims(string Provider, string Subject, string Email, string Name, long Expires);

    public string Issue(Claims c)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["p"] = c.Provider, ["s"] = c.Subject, ["e"] = c.Email, ["n"] = c.Name, ["x"] = c.Expires,
        });
        var body = Security.Base64Url(payload);
        // The "token:" prefix is signed but not sent. It keeps the two uses of the key apart, so
        // an Apple id's signature does not fit a token.
        return "pt1." + body + "." + Sign("token:" + body);
    }

    public Claims? Verify(string token, string provider, long now)
    {
        var parts = token.Split('.');
        // The signature is checked before the payload is decoded, so only content signed with this
        // key gets parsed.
        if (parts.Length != 3 || parts[0] != "pt1" || !SignatureMatches("token:" + parts[1], parts[2])) return null;
        var bytes = Security.FromBase64Url(parts[1]);
        if (bytes is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var r = doc.RootElement;
            var c = new Claims(r.GetProperty("p").GetString() ?? "", r.GetProperty("s").GetString() ?? "",
                r.GetProperty("e").GetString() ?? "", r.GetProperty("n").GetString() ?? "", r.GetProperty("x").GetInt64());
            // A token is tied to its provider, so one issued for google is refused for facebook.
            // Expiry is exclusive: with Expires 1600, now 1599 passes and 1600 fails.
            return c.Provider == provider && c.Expires > now && c.Subject.Length > 0 ? c : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Carries no expiry, unlike a token. The subject must not contain a dot, or splitting gives
    /// more than three parts and the check fails.
    /// </summary>
    public string AppleUserId(string subject) => "ap1." + subject + "." + Sign("apple:" + subject);

    /// <summary>
    /// Returns the subject inside the id, or null when shape or signature is wrong.
    /// </summary>
    public string? VerifyAppleUserId(string appleUserId)
    {
        var parts = appleUserId.Split('.');
        return parts.Length == 3 && parts[0] == "ap1" && parts[1].Length > 0 && SignatureMatches("apple:" + parts[1], parts[2])
            ? parts[1] : null;
    }

    string Sign(string text) => Security.Base64Url(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Compares in constant time, so the duration does not tell how many leading characters were
    /// right.
    /// </summary>
    bool SignatureMatches(string text, string signature) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(text)), Encoding.ASCII.GetBytes(signature));
}
