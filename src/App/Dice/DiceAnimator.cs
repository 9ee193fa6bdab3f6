using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;

namespace Brintu.App.Dice;

/// <summary>
/// Shows one face of a dice drawn by code: the pips of a six-sided dice, or the number of a dice with more
/// faces. The pip layout is the usual one (3 × 3 grid, the centre for odd faces).
/// </summary>
public sealed class DiceFace : Component
{
    /// <summary>The nine pip positions, row by row from the top left.</summary>
    public Image?[] pips = new Image?[9];
    /// <summary>The number shown instead of pips (the bonus dice).</summary>
    public Label? number;
    public int faces = 6;
    public int shown;

    static readonly int[][] PipsOf =
    [
        [],
        [4],
        [0, 8],
        [0, 4, 8],
        [0, 2, 6, 8],
        [0, 2, 4, 6, 8],
        [0, 2, 3, 5, 6, 8],
    ];

    static readonly string[] Numbers = MakeNumbers(64);

    static string[] MakeNumbers(int n)
    {
        var s = new string[n + 1];
        for (int i = 0; i <= n; i++) s[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    public void SetFace(int face)
    {
        face = Math.Clamp(face, 1, Math.Max(1, faces));
        if (face == shown) return;
        shown = face;
        if (number != null) number.text = face < Numbers.Length ? Numbers[face] : face.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (faces > 6 || pips.Length < 9) return;
        var on = PipsOf[face];
        for (int i = 0; i < pips.Length; i++)
        {
            var p = pips[i];
            if (p == null) continue;
            bool lit = Array.IndexOf(on, i) >= 0;
            if (p.Owner.ActiveSelf != lit) p.Owner.SetActive(lit);
        }
    }
}

/// <summary>
/// The dice's animation player: plays states by name. "DiceRotateAnimation" tumbles the dice through its
/// faces until another state plays; "Roll_" + face lands it on that face with a short bounce. Driven by
/// code every frame without allocating.
/// </summary>
public sealed class DiceAnimator : Component
{
    public const string RotateState = "DiceRotateAnimation";
    public const string RollPrefix = "Roll_";
    public const float LandSeconds = 0.6f;
    const float FaceChangeSeconds = 0.08f;
    const float SpinDegreesPerSecond = 540f;

    public DiceFace? face;
    /// <summary>The rect that turns and bounces (the dice itself).</summary>
    public UiRect? body;
    /// <summary>The state last played, as its name.</summary>
    public string currentState = "";
    /// <summary>Highest face the dice has; "Roll_" states above it are unknown.</summary>
    public int faces = 6;

    enum Mode { Idle, Spin, Land }
    Mode mode;
    float t, nextFaceAt, landFrom;
    int landFace, spinIndex, restFace;
    static readonly int[] SpinWalk = [3, 5, 2, 6, 1, 4];

    /// <summary>Plays a state by name; an unknown name is logged and leaves the dice as it is.</summary>
    public void Play(string state)
    {
        if (string.Equals(state, RotateState, StringComparison.Ordinal))
        {
            if (mode != Mode.Spin) restFace = face?.shown ?? 0;
            currentState = RotateState;
            mode = Mode.Spin;
            t = 0f;
            nextFaceAt = 0f;
            return;
        }
        if (state != null && state.StartsWith(RollPrefix, StringComparison.Ordinal)
            && int.TryParse(state.AsSpan(RollPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int f)
            && f >= 1 && f <= faces)
        {
            currentState = state;
            mode = Mode.Land;
            t = 0f;
            landFace = f;
            landFrom = body?.rotation ?? 0f;
            face?.SetFace(f);
            return;
        }
        Log.Warning("DiceAnimator: no animation state " + state);
    }

    /// <summary>Ends a spin upright on the face shown before it: no answer came, so no new face is known.</summary>
    public void Stop()
    {
        if (mode != Mode.Spin) return;
        mode = Mode.Idle;
        currentState = "";
        if (body != null) { body.rotation = 0f; body.localScale = Vector3.One; }
        if (restFace > 0) face?.SetFace(restFace);
    }

    /// <summary>The state name of a face, from a table so a roll builds no text.</summary>
    public static string RollStateOf(int face) => face >= 0 && face < RollStates.Length ? RollStates[face] : RollPrefix + face.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static readonly string[] RollStates = MakeStates(32);

    static string[] MakeStates(int n)
    {
        var s = new string[n + 1];
        for (int i = 0; i <= n; i++) s[i] = RollPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    protected override void OnUpdate()
    {
        float dt = Time.Delta;
        switch (mode)
        {
            case Mode.Spin:
                t += dt;
                if (body != null) body.rotation = (body.rotation + SpinDegreesPerSecond * dt) % 360f;
                if (t >= nextFaceAt)
                {
                    nextFaceAt = t + FaceChangeSeconds;
                    // A fixed walk through the faces looks random enough and needs no generator.
                    spinIndex++;
                    face?.SetFace(faces == 6 ? SpinWalk[spinIndex % 6] : spinIndex * 7 % Math.Max(1, faces) + 1);
                }
                if (body != null) body.localScale = new Vector3(0.92f, 0.92f, 1f);
                break;
            case Mode.Land:
                t += dt;
                float u = MathF.Min(1f, t / LandSeconds);
                if (body != null)
                {
                    body.rotation = landFrom * (1f - TweeningFunctions.EaseFloat(TweenName.OutCubic, u, 0f, 1f, 1f));
                    float s = TweeningFunctions.EaseFloat(TweenName.OutBack, u, 0.92f, 0.08f, 1f);
                    body.localScale = new Vector3(s, s, 1f);
                }
                if (u >= 1f)
                {
                    mode = Mode.Idle;
                    if (body != null) { body.rotation = 0f; body.localScale = Vector3.One; }
                    face?.SetFace(landFace);
                }
                break;
        }
    }
}
