using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Service;

/// <summary>Fills the three popup variables from a service message, or from fallback texts.</summary>
public static class PopupTexts
{
    public const string FallbackHeader = "Error";
    public const string FallbackBody = "Server error, please try again later";
    public const string FallbackButton = "OK";

    /// <summary>
    /// Reads <paramref name="json"/> as a <see cref="ServerMessage"/> and writes its title, message and button
    /// (plain writes, never saved). Text that is not a JSON object gives the fallback texts and null; a message
    /// without a title, text or button gets the fallback for that one, so a bare error object never shows blank.
    /// </summary>
    public static ServerMessage? Setup(string? json, GlobalString? header, GlobalString? body, GlobalString? button,
        string fallbackHeader = FallbackHeader, string fallbackBody = FallbackBody, string fallbackButton = FallbackButton)
    {
        ServerMessage? message = null;
        if (Json.IsObject(json) && Json.TryDeserialize<ServerMessage>(json, out var parsed)) message = parsed;
        if (message == null)
        {
            Write(header, fallbackHeader);
            Write(body, fallbackBody);
            Write(button, fallbackButton);
            return null;
        }
        Write(header, OrFallback(message.title, fallbackHeader));
        Write(body, OrFallback(message.message, fallbackBody));
        Write(button, OrFallback(message.button, fallbackButton));
        return message;
    }

    static string OrFallback(string? text, string fallback) => string.IsNullOrWhiteSpace(text) ? fallback : text;

    static void Write(GlobalString? variable, string? text)
    {
        if (variable != null) variable.value = text ?? "";
    }
}
