using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Outside;

/// <summary>The market's charity: its web address into a shared variable, and the headline with its short address.</summary>
public sealed class Distribute : Component
{
    public Label? txt;
    public GlobalString? market;
    public GlobalString? charityUrl;
    /// <summary>The charity's German and Swedish sites (settings).</summary>
    public string germanSite = "https://charity.example/de";
    public string swedishSite = "https://charity.example/se";
    /// <summary>Localised text of a key.</summary>
    public Func<string, string, string> localise = (_, english) => english;

    protected override void OnStart() => Execute();

    public void Execute()
    {
        var site = market?.value == "eu" ? germanSite : swedishSite;
        charityUrl?.SetValue(site);
        var shortAddress = site.Replace("https://", "", StringComparison.Ordinal).Replace("http://", "", StringComparison.Ordinal).TrimEnd('/');
        if (txt != null) txt.text = localise("war_child_headline_2", "Part of every prize goes to children in war zones:") + " " + shortAddress;
    }
}
