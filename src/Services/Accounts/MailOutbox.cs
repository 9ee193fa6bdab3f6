using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Brintu.Services.Accounts;

/// <summary>
/// The mails of a service without mail delivery, written as .eml files into a folder, and read back for the
/// app's developer tools and the "Open the mail" button.
/// </summary>
public static partial class MailOutbox
{
    /// <summary>The folder's name inside the app's data folder.</summary>
    public const string FolderName = "outbox";

    /// <summary>One mail file: where it is, whom it is for, its subject and the first link in its text.</summary>
    public sealed record Mail(string File, string To, string Subject, string Link, DateTimeOffset At);

    internal static void Write(string? dir, long id, string to, string subject, string body, long unixNow)
    {
        if (string.IsNullOrEmpty(dir)) return;
        var at = DateTimeOffset.FromUnixTimeSeconds(unixNow);
        // Header values never carry a line break, so a nickname or address cannot add headers.
        var text = new StringBuilder()
            .Append("From: Brintu <no-reply@brintu.invalid>\r\n")
            .Append("To: ").Append(OneLine(to)).Append("\r\n")
            .Append("Subject: =?utf-8?B?").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(OneLine(subject)))).Append("?=\r\n")
            .Append("Date: ").Append(at.ToString("r", CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("MIME-Version: 1.0\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n")
            .Append("Content-Transfer-Encoding: 8bit\r\n\r\n")
            .Append(body.Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", "\r\n", StringComparison.Ordinal)).Append("\r\n")
            .ToString();
        try
        {
            Directory.CreateDirectory(dir);
            // The row's id keeps names unique and in sending order.
            var name = at.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + id.ToString("D6", CultureInfo.InvariantCulture) + ".eml";
            File.WriteAllText(Path.Combine(dir, name), text, new UTF8Encoding(false));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The folder's mails, newest first; files that cannot be read are left out.</summary>
    public static List<Mail> List(string? dir)
    {
        var mails = new List<Mail>();
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return mails;
        foreach (var file in Directory.GetFiles(dir, "*.eml").OrderByDescending(f => f, StringComparer.Ordinal))
        {
            try
            {
                var text = File.ReadAllText(file, Encoding.UTF8);
                mails.Add(new Mail(file, Header(text, "To"), DecodeSubject(Header(text, "Subject")), FirstLink(text), File.GetLastWriteTimeUtc(file)));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return mails;
    }

    /// <summary>The newest mail to an address, or null.</summary>
    public static Mail? Latest(string? dir, string to) =>
        List(dir).FirstOrDefault(m => string.Equals(m.To, to, StringComparison.OrdinalIgnoreCase));

    static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    static string Header(string text, string name)
    {
        foreach (var line in text.Split("\r\n"))
        {
            if (line.Length == 0) break;
            if (line.StartsWith(name + ": ", StringComparison.OrdinalIgnoreCase)) return line[(name.Length + 2)..];
        }
        return "";
    }

    static string DecodeSubject(string value)
    {
        var m = EncodedWord().Match(value);
        if (!m.Success) return value;
        try { return Encoding.UTF8.GetString(Convert.FromBase64String(m.Groups[1].Value)); }
        catch (FormatException) { return value; }
    }

    static string FirstLink(string text)
    {
        var m = Link().Match(text);
        return m.Success ? m.Value : "";
    }

    [GeneratedRegex(@"^=\?utf-8\?B\?([A-Za-z0-9+/=]*)\?=$", RegexOptions.IgnoreCase)]
    private static partial Regex EncodedWord();

    [GeneratedRegex(@"https?://[^\s<>""]+")]
    private static partial Regex Link();
}
