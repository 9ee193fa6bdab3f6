using System.Globalization;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;

namespace Brintu.App.Wheels;

/// <summary>
/// The prize wheel of every wheel popup: nine sectors of 40 degrees that spin freely with the game clock
/// and, on <see cref="StopWheel"/>, ease out over three extra turns onto the first sector showing the
/// value the service chose, a few degrees off its centre. The wheel turns clockwise; a turn of
/// 40 × k degrees brings sector k under the pointer at the top.
/// </summary>
public sealed class SpinningWheel : Component
{
    /// <summary>Sector values in sector order; sector k is centred at 40 × k degrees of turn.</summary>
    public static readonly int[] SectorValues = { 64, 4, 8, 32, 2, 4, 16, 8, 2 };

    /// <summary>Landing margins in degrees; only the first eight are drawn.</summary>
    public static readonly int[] LandingMargins = { 347, 350, 353, 355, 360, 365, 367, 370, 372 };

    /// <summary>How many of <see cref="marginAngles"/> a stop draws from.</summary>
    public const int DrawnMargins = 8;

    public const int ExtraTurns = 3;

    /// <summary>Degrees per sector: 360 / 9 in whole degrees.</summary>
    public static int DegreesPerSector => 360 / SectorValues.Length;

    static readonly string[] ValueTexts = BuildValueTexts();

    public UiRect? rectTransform;
    /// <summary>The chosen prize value (a value, not an index: it is looked up in the sectors).</summary>
    public GlobalInt? wheelResultIndex;
    public List<int> possibleResults = new();
    public float degreesPerSecond = 240f;
    public float stoppedDegree;
    public float stoppedRevolutionDegreesLeft;
    public float goalRevolutionDegree;
    public float goalDegreeChange;
    public float timeUntilGoal;
    /// <summary>Game time of the stop; 0 while spinning freely.</summary>
    public float StoppedAtTime;
    public TweeningFunctions? tweeningFunctions;
    public TweenName tweenName = TweenName.OutCubic;
    /// <summary>Fired once, when the wheel has come to rest.</summary>
    public EventSlot onStopped = new();
    public bool hasStopped;
    public Label? resultDisplay;
    /// <summary>Sector index of the chosen value; -1 when no sector shows it.</summary>
    public int index = -1;
    public int[] marginAngles = (int[])LandingMargins.Clone();

    /// <summary>Draws the margin slot: returns 0..max-1. Replaceable so a test can pick the extremes.</summary>
    public Func<int, int> drawMargin = Random.Shared.Next;

    // Set by the first StopWheel; StoppedAtTime alone cannot tell a stop at game time 0 from no stop.
    bool stopping;

    /// <summary>The wheel's clockwise turn in degrees this frame (grows without bound).</summary>
    public float CurrentAngle { get; private set; }

    /// <summary>True from <see cref="StopWheel"/> on.</summary>
    public bool IsStopping => stopping;

    /// <summary>The first sector showing <paramref name="value"/>, or -1.</summary>
    public static int SectorOf(int value) => Array.IndexOf(SectorValues, value);

    public static bool IsOnWheel(int value) => SectorOf(value) >= 0;

    /// <summary>The decimal text of a sector value, made once.</summary>
    public static string ValueText(int sector) =>
        sector >= 0 && sector < ValueTexts.Length ? ValueTexts[sector] : "";

    static string[] BuildValueTexts()
    {
        var texts = new string[SectorValues.Length];
        for (int i = 0; i < texts.Length; i++) texts[i] = SectorValues[i].ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    protected override void OnEnabled()
    {
        rectTransform ??= Rect;
        possibleResults.Clear();
        possibleResults.AddRange(SectorValues);
        index = possibleResults.IndexOf(wheelResultIndex?.value ?? 0);
        UpdateAngle();
    }

    protected override void OnUpdate() => UpdateAngle();

    void UpdateAngle()
    {
        float t = Time.Now;
        float angle;
        if (!stopping)
        {
            // The free spin follows the game clock, so a wheel shown later is not at 0.
            angle = t * degreesPerSecond;
        }
        else
        {
            float elapsed = t - StoppedAtTime;
            angle = TweeningFunctions.EaseFloat(tweenName, elapsed, stoppedDegree, goalDegreeChange, timeUntilGoal);
            if (elapsed >= timeUntilGoal && !hasStopped)
            {
                angle = stoppedDegree + goalDegreeChange;
                hasStopped = true;
                ShowResult();
                onStopped.Invoke();
            }
            else if (hasStopped) angle = stoppedDegree + goalDegreeChange;
        }
        CurrentAngle = angle;
        if (rectTransform != null) rectTransform.rotation = -(angle % 360f);
    }

    void ShowResult()
    {
        if (resultDisplay == null) return;
        if (index < 0 || index >= possibleResults.Count)
        {
            Log.Warning("SpinningWheel: the chosen value " + (wheelResultIndex?.value ?? 0).ToString(CultureInfo.InvariantCulture) + " is on no sector");
            resultDisplay.text = "";
            return;
        }
        resultDisplay.text = ValueText(index);
    }

    /// <summary>
    /// Starts the stop from the current free-spin angle: three extra turns, then the chosen sector offset
    /// by a drawn margin. A second call while stopping or at rest is ignored, so the wheel never jumps.
    /// </summary>
    public void StopWheel()
    {
        if (stopping) return;
        if (possibleResults.Count == 0) possibleResults.AddRange(SectorValues);
        index = possibleResults.IndexOf(wheelResultIndex?.value ?? 0);
        float t = Time.Now;
        float speed = degreesPerSecond > 0f ? degreesPerSecond : 1f;
        stoppedDegree = t * degreesPerSecond;
        int slots = Math.Min(DrawnMargins, marginAngles.Length);
        int r = slots > 0 ? Math.Clamp(drawMargin(slots), 0, slots - 1) : 0;
        float m = slots > 0 ? marginAngles[r] : 360f;
        stoppedRevolutionDegreesLeft = m - Mod360(stoppedDegree);
        goalRevolutionDegree = DegreesPerSector * index;
        goalDegreeChange = stoppedRevolutionDegreesLeft + goalRevolutionDegree + 360f * ExtraTurns;
        timeUntilGoal = (stoppedRevolutionDegreesLeft + goalDegreeChange) / speed * 3f;
        StoppedAtTime = t;
        stopping = true;
        if (index < 0)
            Log.Warning("SpinningWheel: the chosen value " + (wheelResultIndex?.value ?? 0).ToString(CultureInfo.InvariantCulture) + " is on no sector");
    }

    /// <summary>Where the wheel comes to rest, in degrees of clockwise turn.</summary>
    public float GoalAngle => stoppedDegree + goalDegreeChange;

    /// <summary>The sector under the pointer for a clockwise turn of <paramref name="angle"/> degrees.</summary>
    public static int SectorUnderPointer(float angle)
    {
        float a = Mod360(angle) + DegreesPerSector * 0.5f;
        return (int)MathF.Floor(a / DegreesPerSector) % SectorValues.Length;
    }

    static float Mod360(float a)
    {
        float m = a % 360f;
        return m < 0f ? m + 360f : m;
    }
}
