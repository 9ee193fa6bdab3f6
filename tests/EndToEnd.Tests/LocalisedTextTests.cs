using Brintu.App.Content;

namespace Brintu.EndToEnd.Tests;

/// <summary>Page texts come from the service's table of the stored language, with English until it has arrived.</summary>
public sealed class LocalisedTextTests
{
    [Fact]
    public void Labels_show_English_until_the_table_arrives_then_the_stored_language()
    {
        using var f = new AppFixture(StartPage.Id);
        f.A.Account.appLanguage.SetValue("de_DE");
        f.Restart();
        f.Host.Step(2);
        Assert.True(f.Shows("Scratch, spin and win – every day"), string.Join(" | ", f.VisibleTexts()));
        Assert.DoesNotContain(f.VisibleTexts(), t => t.Contains("Not Localized", StringComparison.Ordinal));
        f.WaitForText("Rubbeln, drehen, gewinnen – jeden Tag");
    }
}
