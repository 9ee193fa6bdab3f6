/*
 * Checks the Json helper on small record classes: the exact text it writes, what it reads back,
 * how lenient it is and when it refuses. Tests that depend on number formats run under cultures
 * with a decimal comma, because the text has to stay the same whatever the machine's settings are.
 * Three ways of handling bad text are covered: TryDeserialize returns false, IsObject returns
 * false and ParseTree throws.
 */
using System.Globalization;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Platform;

public sealed class JsonTests
{
#pragma warning disable CA1051, CS0649 // records are public fields named as the JSON keys
    public class Inner
    {
        public int id;
        public string name = "";
    }

    /// <summary>
    /// Its field comes first in the written text, ahead of those of the derived class.
    /// </summary>
    public class Base
    {
        public string user_id = "";
    }

    /// <summary>
    /// The defaults 5, 1.5 and "kept" differ from zero and empty, so a test can tell a key that was
    /// missing from one read as nothing.
    /// </summary>
    public class Sample : Base
    {
        public int count = 5;
        public long big;
        public float ratio = 1.5f;
        public double exact;
        public bool active;
        public string? title;
        public string note = "kept";
        public int[] values = [];
        public List<string> tags = [];
        public Inner? inner;
        public List<Inner> items = [];
        /// <summary>
        /// A property, not a field, and absent from the expected text: only fields are written.
        /// </summary>
        public int Computed => count * 2;
    }
#pragma warning restore CA1051, CS0649

    /// <summary>
    /// Runs the body once for each culture. Both write a decimal comma, and Swedish may also use a
    /// minus sign other than the ASCII hyphen. The old culture comes back even when the body
    /// throws.
    /// </summary>
    static void UnderCultures(Action body)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            foreach (string name in new[] { "de-DE", "sv-SE" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(name);
                body();
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Writes_every_field_in_declaration_order_with_invariant_numbers()
    {
        UnderCultures(() =>
        {
            // The long is 2^53 + 1, which a double cannot hold, so it comes out right only if it
            // is written as an integer. The null title is written as an empty text, while the null
            // object stays null.
            var s = new Sample { user_id = "u1", count = 3, big = 9007199254740993, ratio = 0.1f, exact = -1234.5678, active = true, title = null };
            Assert.Equal(
                "{\"user_id\":\"u1\",\"count\":3,\"big\":9007199254740993,\"ratio\":0.1,\"exact\":-1234.5678,\"active\":true," +
                "\"title\":\"\",\"note\":\"kept\",\"values\":[],\"tags\":[],\"inner\":null,\"items\":[]}",
                Json.Serialize(s));
        });
    }

    [Fact]
    public void Round_trip_keeps_values_under_comma_cultures()
    {
        UnderCultures(() =>
        {
            // Values at the edge of what survives as text: the smallest long, the largest float,
            // and 0.1 + 0.2, which needs 17 digits to come back exactly.
            var s = new Sample
            {
                user_id = "Ä+ö €", count = -7, big = long.MinValue, ratio = 3.4028235e38f, exact = 0.1 + 0.2, active = true,
                title = "t", values = [1, 2, 3], tags = ["a", ""], inner = new Inner { id = 4, name = "n" },
                items = [new Inner { id = 1 }, new Inner { id = 2, name = "two" }],
            };
            var back = Json.Deserialize<Sample>(Json.Serialize(s))!;
            // The classes define no equality, so the two objects are compared by their text, which
            // covers all fields at once.
            Assert.Equal(Json.Serialize(s), Json.Serialize(back));
            Assert.Equal(s.ratio, back.ratio);
            Assert.Equal(s.exact, back.exact);
            Assert.Equal("Ä+ö €", back.user_id);
            Assert.Equal(2, back.items[1].id);
        });
    }

    [Fact]
    public void Missing_keys_keep_defaults_and_unknown_keys_are_ignored()
    {
        // The unknown key holds a nested object with an array, so the reader has to skip a whole
        // value and not just one token.
        var s = Json.Deserialize<Sample>("{\"count\":9,\"unknown\":{\"deep\":[1,2]},\"other\":\"x\"}")!;
        Assert.Equal(9, s.count);
        Assert.Equal(1.5f, s.ratio);
        Assert.Equal("kept", s.note);
        Assert.Equal("", s.user_id);
        Assert.Null(s.title);
        Assert.Null(s.inner);
        Assert.Empty(s.values);
    }

    [Theory]
    [InlineData("{\"count\":\"12\",\"ratio\":\"2.5\",\"big\":\"-3\"}", 12, 2.5f, -3L, null)]
    [InlineData("{\"title\":42,\"active\":1}", 5, 1.5f, 0L, "42")]
    [InlineData("{\"title\":null,\"active\":\"true\"}", 5, 1.5f, 0L, null)]
    public void Reads_numbers_and_texts_leniently(string json, int count, float ratio, long big, string? title)
    {
        // Quoted numbers are read as numbers, and the number 42 becomes the text "42". Keys a row
        // leaves out keep their defaults, hence 5 and 1.5. The rows with 1 and "true" for active
        // show only that these are accepted.
        var s = Json.Deserialize<Sample>(json)!;
        Assert.Equal(count, s.count);
        Assert.Equal(ratio, s.ratio);
        Assert.Equal(big, s.big);
        Assert.Equal(title, s.title);
    }

    [Fact]
    public void Top_level_arrays()
    {
        var list = Json.Deserialize<Inner[]>("[{\"id\":1,\"name\":\"a\"},{\"id\":2}]")!;
        Assert.Equal([1, 2], list.Select(i => i.id));
        Assert.Equal("", list[1].name);
        Assert.Empty(Json.Deserialize<List<Inner>>("[]")!);
        // A null text inside an array element is written as empty too.
        Assert.Equal("[{\"id\":1,\"name\":\"\"}]", Json.Serialize(new[] { new Inner { id = 1, name = null! } }));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html>500</html>")]
    [InlineData("{\"count\":")]
    [InlineData("{\"count\":\"twelve\"}")]
    [InlineData("{\"inner\":\"text\"}")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    public void Try_deserialize_is_false_for_bad_text(string json)
    {
        // The rows mix broken text with valid JSON of the wrong shape, such as null, an array, or
        // a text where an object belongs. A quoted "12" is accepted for a number, but "twelve" is
        // not. The out value is null whenever the result is false.
        Assert.False(Json.TryDeserialize<Sample>(json, out var value));
        Assert.Null(value);
    }

    /// <summary>
    /// Surrounding spaces are allowed. The row {bad} shows that the text has to parse as JSON; a
    /// leading brace is not enough.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", true)]
    [InlineData(" { } ", true)]
    [InlineData("[{\"a\":1}]", false)]
    [InlineData("\"text\"", false)]
    [InlineData("", false)]
    [InlineData("{bad}", false)]
    public void Is_object(string json, bool expected) => Assert.Equal(expected, Json.IsObject(json));

    [Fact]
    public void Parse_tree_reads_by_key_invariantly()
    {
        UnderCultures(() =>
        {
            var node = Json.ParseTree("{\"a\":{\"b\":[1.25,\"x\"]}}")!;
            // Read under a decimal comma culture, where a culture-bound parse could take the point
            // for a group separator.
            Assert.Equal(1.25, node["a"]!["b"]![0]!.GetValue<double>());
            Assert.Equal("x", (string?)node["a"]!["b"]![1]);
        });
        // ThrowsAny also accepts subclasses, which System.Text.Json uses for errors found while
        // reading.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Json.ParseTree("{"));
    }
}
