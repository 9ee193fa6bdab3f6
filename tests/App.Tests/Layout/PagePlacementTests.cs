using System.Text.RegularExpressions;

namespace Brintu.App.Tests;

/// <summary>
/// The pages are placed by the layout containers and anchoring presets: a page's source writes no
/// <c>anchoredPosition</c> or <c>sizeDelta</c> and never asserts a rect with <c>Rect!</c> (the handles' rects
/// are never null). Where a designer fixed a spot (the wheel card, a badge on a card's edge) the page says so
/// through an anchoring preset.
/// </summary>
public class PagePlacementTests
{
    // Pages still placed by coordinates; a page leaves this list when it is built with the containers.
    static readonly string[] StillByCoordinates = [];

    static readonly Regex Write = new(@"\.(anchoredPosition|sizeDelta)\s*(=(?!=)|\+=|-=|\*=)", RegexOptions.Compiled);
    static readonly Regex NullAssert = new(@"\bRect!", RegexOptions.Compiled);

    static string PagesFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var pages = Path.Combine(dir.FullName, "src", "App", "Content", "Pages");
            if (Directory.Exists(pages) && File.Exists(Path.Combine(dir.FullName, "Brintu.slnx"))) return pages;
        }
        throw new DirectoryNotFoundException("src/App/Content/Pages above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void PagesWriteNoCoordinatesAndAssertNoRects()
    {
        var faults = new List<string>();
        var files = Directory.GetFiles(PagesFolder(), "*.cs", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (StillByCoordinates.Contains(name)) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var code = lines[i].Split("//")[0];
                if (Write.IsMatch(code) || NullAssert.IsMatch(code)) faults.Add(name + ":" + (i + 1) + ": " + lines[i].Trim());
            }
        }
        Assert.True(faults.Count == 0, "Coordinates written or rects asserted in the pages:\n" + string.Join("\n", faults));
    }

    [Theory]
    [InlineData("r.anchoredPosition = new Vector2(0f, 1f);", true)]
    [InlineData("card.sizeDelta += new Vector2(4f, 0f);", true)]
    [InlineData("ContentArtwork.At(back.Rect!, 70f, size);", true)]
    [InlineData("var s = r.sizeDelta;", false)]
    [InlineData("if (r.sizeDelta == size) return;", false)]
    [InlineData("node.Size(96f, 96f).TopCentre(900f, 820f, 520f);", false)]
    public void TheCheckSeesWritesAndAssertions(string line, bool fault) =>
        Assert.Equal(fault, Write.IsMatch(line) || NullAssert.IsMatch(line));
}
