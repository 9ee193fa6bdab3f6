using System.Globalization;
using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>
/// A text label bound to variables: every frame it compares the inputs with the ones last drawn and
/// builds a new text only when they differ, so a steady frame allocates nothing.
/// </summary>
public abstract class IntTextBase : Component
{
    public Label? textComponent;

    protected static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    protected bool drawn;

    protected override void OnStart()
    {
        textComponent ??= GetComponent<Label>();
        Redraw();
    }

    protected override void OnUpdate()
    {
        if (!drawn || Changed()) Redraw();
    }

    void Redraw()
    {
        if (textComponent == null || !textComponent.IsAlive()) return;
        Remember();
        textComponent.text = Compose();
        drawn = true;
    }

    /// <summary>True when an input differs from the one last drawn.</summary>
    protected abstract bool Changed();

    /// <summary>Keeps the inputs about to be drawn.</summary>
    protected abstract void Remember();

    protected abstract string Compose();

    protected static int Add(long a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);
}

public sealed class GlobalInt_Text : IntTextBase
{
    public GlobalInt? theGlobalInt;
    public int addToGlobalInt;

    int lastValue, lastAdd;

    protected override bool Changed() => (theGlobalInt?.value ?? 0) != lastValue || addToGlobalInt != lastAdd;
    protected override void Remember() { lastValue = theGlobalInt?.value ?? 0; lastAdd = addToGlobalInt; }
    protected override string Compose() => Add(lastValue, lastAdd).ToString(Invariant);
}

/// <summary>A prefix and suffix around a number; both are compared too, as content may change them.</summary>
public abstract class AffixedIntTextBase : IntTextBase
{
    public string prepend = "";
    public string append = "";

    string lastPrepend = "", lastAppend = "";

    protected bool AffixChanged() => !string.Equals(prepend, lastPrepend, StringComparison.Ordinal) || !string.Equals(append, lastAppend, StringComparison.Ordinal);
    protected void RememberAffix() { lastPrepend = prepend; lastAppend = append; }
    protected string Wrap(string body) => (prepend ?? "") + body + (append ?? "");
}

public sealed class GlobalInt_TextDivided : AffixedIntTextBase
{
    public GlobalInt? theGlobalInt;
    public GlobalInt? dividedBy;
    public int addToGlobalInt;

    int lastValue, lastDivisor, lastAdd;

    protected override bool Changed() =>
        (theGlobalInt?.value ?? 0) != lastValue || (dividedBy?.value ?? 0) != lastDivisor || addToGlobalInt != lastAdd || AffixChanged();

    protected override void Remember()
    {
        lastValue = theGlobalInt?.value ?? 0;
        lastDivisor = dividedBy?.value ?? 0;
        lastAdd = addToGlobalInt;
        RememberAffix();
    }

    // A zero divisor gives an infinite or undefined quotient, which converts (saturating) instead of throwing.
    protected override string Compose() =>
        Wrap(Add((int)MathF.Floor((float)lastValue / lastDivisor), lastAdd).ToString(Invariant));
}

public sealed class GlobalInt_TextMultiplied : AffixedIntTextBase
{
    public GlobalInt? theGlobalInt;
    public GlobalFloat? multipliedBy;
    public int addToGlobalInt;

    int lastValue, lastAdd;
    float lastFactor;

    protected override bool Changed() =>
        (theGlobalInt?.value ?? 0) != lastValue || !(multipliedBy?.value ?? 0f).Equals(lastFactor) || addToGlobalInt != lastAdd || AffixChanged();

    protected override void Remember()
    {
        lastValue = theGlobalInt?.value ?? 0;
        lastFactor = multipliedBy?.value ?? 0f;
        lastAdd = addToGlobalInt;
        RememberAffix();
    }

    protected override string Compose() =>
        Wrap(Add((int)MathF.Floor(lastFactor * lastValue), lastAdd).ToString(Invariant));
}

/// <summary>Seconds as hh:mm:ss within the day; whole days are dropped and a negative count shows as 00:00:00.</summary>
public sealed class GlobalInt_TextTime : AffixedIntTextBase
{
    public GlobalInt? theGlobalInt;
    public int addToGlobalInt;

    int lastValue, lastAdd;

    protected override bool Changed() => (theGlobalInt?.value ?? 0) != lastValue || addToGlobalInt != lastAdd || AffixChanged();

    protected override void Remember()
    {
        lastValue = theGlobalInt?.value ?? 0;
        lastAdd = addToGlobalInt;
        RememberAffix();
    }

    protected override string Compose() => Wrap(Format((long)lastValue + lastAdd));

    /// <summary>HH:MM:SS; from a day on, the hours count on (a 25-hour countdown reads 25:00:00, not 01:00:00).</summary>
    public static string Format(long seconds)
    {
        if (seconds < 0) seconds = 0;
        long h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        return string.Format(Invariant, "{0:D2}:{1:D2}:{2:D2}", h, m, s);
    }
}

/// <summary>Several numbers joined by a separator (for example "3 / 10").</summary>
public sealed class GlobalInt_TextTwo : AffixedIntTextBase
{
    public GlobalInt[] theGlobalInts = [];
    public string Separator = " / ";
    public int addToGlobalInt;

    int[] lastValues = [];
    int lastAdd;
    string lastSeparator = "";

    protected override bool Changed()
    {
        var ints = theGlobalInts ?? [];
        if (ints.Length != lastValues.Length || addToGlobalInt != lastAdd || AffixChanged()
            || !string.Equals(Separator, lastSeparator, StringComparison.Ordinal)) return true;
        for (int i = 0; i < ints.Length; i++)
            if ((ints[i]?.value ?? 0) != lastValues[i]) return true;
        return false;
    }

    protected override void Remember()
    {
        var ints = theGlobalInts ?? [];
        if (lastValues.Length != ints.Length) lastValues = new int[ints.Length];
        for (int i = 0; i < ints.Length; i++) lastValues[i] = ints[i]?.value ?? 0;
        lastAdd = addToGlobalInt;
        lastSeparator = Separator;
        RememberAffix();
    }

    protected override string Compose()
    {
        var parts = new string[lastValues.Length];
        for (int i = 0; i < parts.Length; i++) parts[i] = Add(lastValues[i], lastAdd).ToString(Invariant);
        return Wrap(string.Join(Separator ?? "", parts));
    }
}

/// <summary>Texts joined by a separator, drawn on <see cref="Execute"/> (and at start if asked).</summary>
public class GlobalString_TextTwo : Component
{
    public Label? textComponent;
    public GlobalString[] globalStrings = [];
    public string separator = ", ";
    public string prepend = "";
    public string append = "";
    public bool drawOnStart;

    protected override void OnStart()
    {
        textComponent ??= GetComponent<Label>();
        if (drawOnStart) Execute();
    }

    public void Execute()
    {
        textComponent ??= GetComponent<Label>();
        if (textComponent == null || !textComponent.IsAlive()) return;
        var list = globalStrings ?? [];
        var parts = new string[list.Length];
        for (int i = 0; i < list.Length; i++) parts[i] = list[i]?.value ?? "";
        Prepare(textComponent);
        textComponent.text = (prepend ?? "") + string.Join(separator ?? "", parts) + (append ?? "");
    }

    protected virtual void Prepare(Label label) { }
}

/// <summary>As <see cref="GlobalString_TextTwo"/>, on a label that reads markup.</summary>
public sealed class GlobalString_RichText : GlobalString_TextTwo
{
    protected override void Prepare(Label label) => label.richText = true;
}

/// <summary>Shows the named texture of a set, keeping the current image when the set has none by that name.</summary>
public sealed class GlobalNameTexture_RawImage : Component
{
    public GlobalNameTexture? globalNameTexture;
    public RawImage? rawImage;
    public string name = "";
    public bool executeOnStart = true;

    protected override void OnStart()
    {
        if (executeOnStart) Execute();
    }

    public void Execute()
    {
        rawImage ??= GetComponent<RawImage>();
        var texture = globalNameTexture?.GetTextureByName(name);
        if (texture != null && rawImage.IsAlive()) rawImage!.texture = texture;
    }
}
