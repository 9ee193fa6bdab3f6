using System.Collections;
using Brintu.Engine;

namespace Brintu.App.Dice;

/// <summary>
/// The dice page's show and hide, instant or as 0.4-second fades of a group's alpha or a graphic's colour
/// alpha. A new fade of the same element replaces the running one, so a fade-in never fights a fade-out.
/// </summary>
public static class DiceFades
{
    public const float FadeSeconds = 0.4f;

    public static void SetActiveUI(bool isActive, GroupSettings? group)
    {
        if (group == null || group.IsDestroyed) return;
        Tween.StopOn(group, TweenProperty.Alpha);
        group.Owner.SetActive(isActive);
        group.alpha = isActive ? 1f : 0f;
    }

    public static void SetActiveUI(bool isActive, Graphic? graphic)
    {
        if (graphic == null || graphic.IsDestroyed) return;
        Tween.StopOn(graphic, TweenProperty.ColorAlpha);
        graphic.color = graphic.color.WithAlpha(isActive ? 1f : 0f);
        var group = graphic.GetComponent<GroupSettings>();
        if (group != null) group.alpha = isActive ? 1f : 0f;
        graphic.Owner.SetActive(isActive);
    }

    /// <summary>Starts a fade owned by <paramref name="runner"/>; the returned tween ends when the fade ends.</summary>
    public static Tween Fade(Component runner, bool isActive, GroupSettings? group)
    {
        if (group == null || group.IsDestroyed) return Tween.None;
        Tween.StopOn(group, TweenProperty.Alpha);
        if (!Runs(runner)) return Tween.None;
        if (isActive) group.Owner.SetActive(true);
        var obj = group.Owner;
        return Tween.Alpha(runner, group, isActive ? 1f : 0f, FadeSeconds, onComplete: isActive ? null : () => obj.SetActive(false));
    }

    public static Tween Fade(Component runner, bool isActive, Graphic? graphic)
    {
        if (graphic == null || graphic.IsDestroyed) return Tween.None;
        Tween.StopOn(graphic, TweenProperty.ColorAlpha);
        if (!Runs(runner)) return Tween.None;
        if (isActive) graphic.Owner.SetActive(true);
        // A graphic that carries group settings (a button with its caption) fades as a whole.
        var group = graphic.GetComponent<GroupSettings>();
        var obj = graphic.Owner;
        return Tween.Float(runner, graphic, TweenProperty.ColorAlpha, graphic.color.a, isActive ? 1f : 0f, FadeSeconds, a =>
        {
            graphic.color = graphic.color.WithAlpha(a);
            if (group != null) group.alpha = a;
        }, onComplete: isActive ? null : () => obj.SetActive(false));
    }

    /// <summary>A graphic's alpha to a value over <paramref name="seconds"/>, its object left as it is.</summary>
    public static Tween FadeAlpha(Component runner, Graphic? graphic, float to, float seconds)
    {
        if (graphic == null || graphic.IsDestroyed) return Tween.None;
        Tween.StopOn(graphic, TweenProperty.ColorAlpha);
        if (!Runs(runner)) return Tween.None;
        return Tween.ColorAlpha(runner, graphic, to, seconds);
    }

    /// <summary>A routine body that waits for a fade started by <see cref="Fade(Component,bool,GroupSettings)"/>.</summary>
    public static IEnumerator WaitFor(Tween fade)
    {
        while (!fade.IsDone) yield return null;
    }

    static bool Runs(Component runner) => runner != null && !runner.IsDestroyed && runner.IsActiveAndEnabled;
}
