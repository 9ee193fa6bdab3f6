using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Brintu.Engine;

/// <summary>What a phone engine reports about the device, answered for a desktop.</summary>
public static class Device
{
    /// <summary>Settings key of the stored device id.</summary>
    public const string IdKey = "engine.device_id";

    // Per client: two clients in one process are two devices.
    static readonly HostLocal<string> cached = new();

    /// <summary>A random id made once and kept in the settings store; rewritten if the store was cleared.</summary>
    public static string UniqueId
    {
        get
        {
            var id = cached.Value ??= Stored() ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            if (SettingsStore.GetString(IdKey) != id) SettingsStore.SetString(IdKey, id);
            return id;
        }
    }

    static string? Stored()
    {
        string s = SettingsStore.GetString(IdKey);
        return s.Length >= 16 ? s : null;
    }

    /// <summary>Forgets the cached id (tests that reopen the store).</summary>
    internal static void ResetCache() => cached.Value = null;

    /// <summary>Platform kind: never a phone store platform here.</summary>
    public const string Platform = "Desktop";

    public static string Model => "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The app's version: the entry assembly's informational version without build metadata.</summary>
    public static string AppVersion
    {
        get
        {
            var asm = Assembly.GetEntryAssembly();
            string? v = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrEmpty(v)) v = asm?.GetName().Version?.ToString(3);
            if (string.IsNullOrEmpty(v)) return "1.0.0";
            int plus = v.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? v[..plus] : v;
        }
    }

    /// <summary>The area not covered by notches or bars, in screen pixels: all of a desktop window.</summary>
    public static RectF SafeArea => new(0, 0, Input.ScreenWidth, Input.ScreenHeight);

    /// <summary>Dots per inch of the screen; desktops report 96 per unit of display scale.</summary>
    public static float Dpi { get; set; } = 96f;
}
