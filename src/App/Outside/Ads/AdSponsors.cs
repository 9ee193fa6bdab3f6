using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// The stand-in ad network's sponsors: each creative is one of these, drawn by code in its colours with its
/// name as the headline and its slogan in the player's language (never the ad unit's id).
/// </summary>
public static class AdSponsors
{
    public sealed record Sponsor(string Name, string SloganKey, string SloganEnglish, Color Top, Color Bottom);

    public static readonly Sponsor[] All =
    [
        new("Fjällkaffe", "ad_sponsor_coffee", "Fresh mountain coffee, roasted every morning", new Color(0.36f, 0.20f, 0.10f), new Color(0.86f, 0.58f, 0.30f)),
        new("Nordlys Travel", "ad_sponsor_travel", "See the northern lights this winter", new Color(0.05f, 0.12f, 0.35f), new Color(0.10f, 0.75f, 0.60f)),
        new("Pixel Bakery", "ad_sponsor_bakery", "Warm cinnamon buns, delivered in 20 minutes", new Color(0.75f, 0.25f, 0.40f), new Color(1.00f, 0.78f, 0.45f)),
        new("Volt Bikes", "ad_sponsor_bikes", "Ride further with an electric bike", new Color(0.08f, 0.30f, 0.12f), new Color(0.55f, 0.90f, 0.25f)),
    ];

    /// <summary>The table's text for a key, or the English one; set by the app so ads speak the user's language.</summary>
    public static Func<string, string, string> Localise { get; set; } = static (_, english) => english;

    /// <summary>The sponsor of an ad unit: the same unit always shows the same sponsor.</summary>
    public static Sponsor For(string unitId)
    {
        uint h = 2166136261;
        foreach (char c in unitId ?? "") h = (h ^ c) * 16777619;
        return All[h % (uint)All.Length];
    }
}
