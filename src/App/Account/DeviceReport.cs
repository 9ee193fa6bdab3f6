using System.Globalization;
using Brintu.Engine;

namespace Brintu.App.Account;

/// <summary>The device facts sent with every sign-in's user-details step.</summary>
public static class DeviceReport
{
    /// <summary>Always "Android": the service knows only phone platforms.</summary>
    public const string DeviceOS = "Android";

    public static LoginData Create(string? oneSignalId) => new()
    {
        oneSignalId = oneSignalId ?? "",
        appVersion = FormatVersion(Device.AppVersion),
        deviceModel = DeviceModel,
        deviceOS = DeviceOS,
        uniqueDeviceID = Device.UniqueId,
    };

    /// <summary>The machine's description.</summary>
    public static string DeviceModel => Device.Model + " (" + Device.OperatingSystem + ")";

    /// <summary>
    /// A dotted version of two to four plain numbers printed again without leading zeros ("01.2.003" gives
    /// "1.2.3"); any other text is sent as it is.
    /// </summary>
    public static string FormatVersion(string? version)
    {
        if (string.IsNullOrEmpty(version)) return "";
        var parts = version.Split('.');
        if (parts.Length is < 2 or > 4) return version;
        var numbers = new string[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return version;
            numbers[i] = n.ToString(CultureInfo.InvariantCulture);
        }
        return string.Join('.', numbers);
    }
}
