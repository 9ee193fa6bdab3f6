namespace Brintu.Engine.Tests.Window;

/// <summary>The file of the font atlases a start draws first: what it keeps, and what it ignores.</summary>
public sealed class FontAtlasListTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("brintu-atlas-list-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string PathOf(string name) => Path.Combine(dir, name);

    [Fact]
    public void Written_list_reads_back_in_order_and_an_unchanged_list_is_not_rewritten()
    {
        string file = PathOf("atlases.txt");
        var atlases = new List<(FontStyle, int)> { (FontStyle.Bold, 32), (FontStyle.Normal, 24), (FontStyle.Bold | FontStyle.Italic, 128) };
        FontAtlasList.Write(file, atlases);
        Assert.Equal(atlases, FontAtlasList.Read(file));

        var written = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, written);
        FontAtlasList.Write(file, atlases);
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
    }

    public static TheoryData<string, string> Files => new()
    {
        { "", "" },
        { "0 16\n1 96\n", "0 16;1 96" },
        // Unknown sizes and styles, negative numbers, extra fields and words are skipped; the rest stays.
        { "0 17\n4 16\n-1 16\n0 16 2\nbold 32\n1 24\n", "1 24" },
        { "1 32\n1 32\n0 32\n", "1 32;0 32" },
        { "  3   64  \r\n\n\n", "3 64" },
        { "99999999999999999999 16\n0 99999999999999999999\n", "" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Read_keeps_the_valid_lines_once_each(string text, string expected)
    {
        string file = PathOf("list.txt");
        File.WriteAllText(file, text);
        var got = string.Join(";", FontAtlasList.Read(file).Select(a => ((int)a.style) + " " + a.size));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_missing_or_unreadable_list_is_empty_and_a_failed_write_does_not_throw()
    {
        Assert.Empty(FontAtlasList.Read(PathOf("none.txt")));
        // A folder where the file should be: neither reading nor writing can use it.
        string folder = PathOf("taken");
        Directory.CreateDirectory(folder);
        Assert.Empty(FontAtlasList.Read(folder));
        FontAtlasList.Write(folder, [(FontStyle.Normal, 16)]);
        Assert.True(Directory.Exists(folder));
        FontAtlasList.Write(PathOf("no-such-folder/list.txt"), [(FontStyle.Normal, 16)]);
        Assert.False(Directory.Exists(PathOf("no-such-folder")));
    }
}
