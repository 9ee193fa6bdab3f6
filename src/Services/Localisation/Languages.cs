namespace Brintu.Services.Localisation;

internal enum Lang { En, De, Sv }

internal static class Languages
{
    public const string English = "en_US";
    public const string German = "de_DE";
    // The client maps "se_SW" to Swedish; "sv_SE" is accepted as another spelling of it.
    public const string Swedish = "se_SW";

    public static readonly IReadOnlyList<string> Codes = [English, German, Swedish];

    public static string? Normalize(string code) => code.Trim() switch
    {
        English => English,
        German => German,
        Swedish or "sv_SE" => Swedish,
        _ => null,
    };

    public static Lang Of(string code) => Normalize(code) switch
    {
        German => Lang.De,
        Swedish => Lang.Sv,
        _ => Lang.En,
    };
}
