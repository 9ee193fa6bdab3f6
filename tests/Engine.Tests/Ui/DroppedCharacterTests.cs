/*
 * Checks that an input field reports the characters its content type refused, alongside the text
 * it kept. Both events feed one list, so the tests see their order as well as their text: the
 * change comes first, then the dropped characters. When nothing is kept or nothing is refused, the
 * matching event is absent.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.Engine.Tests.Ui;

/// <summary>A field reports what its content type left out of typed or pasted text, after the kept part is in.</summary>
public sealed class DroppedCharacterTests
{
    [Theory]
    [InlineData(ContentType.Email, "ada lovelace@example.com;", "adalovelace@example.com", " ;")]
    [InlineData(ContentType.Email, "ada@example.com", "ada@example.com", "")]
    [InlineData(ContentType.Email, "a@@b..c", "a@b.c", "@.")]
    [InlineData(ContentType.Integer, "12a3", "123", "a")]
    [InlineData(ContentType.Standard, "any text; at all", "any text; at all", "")]
    public void Pasted_text_keeps_what_the_type_allows_and_reports_the_rest(ContentType type, string pasted, string kept, string dropped)
    {
        using var ui = new UiFixture();
        var o = new SceneObject("Field");
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>(f => f.contentType = type);
        o.SetParent(ui.Root);
        o.Rect!.sizeDelta = new Vector2(600f, 100f);
        var events = new List<string>();
        field.onValueChanged.AddListener(t => events.Add("changed " + t));
        field.onCharactersDropped.AddListener(d => events.Add("dropped " + d));
        ui.Host.Step();

        field.ActivateInputField();
        // Sets the static clipboard reader directly, then pastes with Control held, so the whole
        // string arrives in one go.
        Input.GetClipboard = () => pasted;
        Input.SetKey(Key.LeftControl, true);
        ui.Host.PressKey(Key.V);
        Input.SetKey(Key.LeftControl, false);

        Assert.Equal(kept, field.text);
        var expected = new List<string> { "changed " + kept };
        if (dropped.Length > 0) expected.Add("dropped " + dropped);
        Assert.Equal(expected, events);
    }

    [Fact]
    public void A_typed_character_that_is_all_dropped_still_reports_without_a_change()
    {
        using var ui = new UiFixture();
        var o = new SceneObject("Field");
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>(f => f.contentType = ContentType.Email);
        o.SetParent(ui.Root);
        var events = new List<string>();
        field.onValueChanged.AddListener(t => events.Add("changed " + t));
        field.onCharactersDropped.AddListener(d => events.Add("dropped " + d));
        ui.Host.Step();
        field.ActivateInputField();
        ui.Host.TypeText(" ");
        // Two spaces: one from the listener's prefix, one the dropped character itself. No change
        // is logged, as the text stayed empty.
        Assert.Equal(["dropped  "], events);
        Assert.Equal("", field.text);
    }
}
