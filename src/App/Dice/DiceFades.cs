using System.Collections;
using System.Runtime.CompilerServices;
using Brintu.Engine;

namespace Brintu.App.Dice;

/// <summary>
/// The dice page's show and hide, instant or as 0.4-second fades of a group's alpha or a graphic's colour
/// alpha. A new fade of the same element replaces the running one, so a fade-in never fights a fade-out.
/// Starting a fade allocates its routine; its frames do not.
/// </summary>
public static class DiceFades
{
    public const float FadeSeconds = 0.4f;

    sealed class Holder { public Routine? routine; }
    static readonly ConditionalWeakTable<object, Holder> running = new();

    public static void SetActiveUI(bool isActive, GroupSettings? group)
    {
        if (group == null || group.IsDestroyed) return;
        Stop(group);
        group.Owner.SetActive(isActive);
        group.alpha = isActive ? 1f : 0f;
    }

    public static void SetActiveUI(bool isActive, Graphic? graphic)
    {
        if (graphic == null || graphic.IsDestroyed) return;
        Stop(graphic);
        graphic.color = graphic.color.WithAlpha(isActive ? 1f : 0f);
        var group = graphic.GetComponent<GroupSettings>();
        if (group != null) group.alpha = isActive ? 1f : 0f;
        graphic.Owner.SetActive(isActive);
    }

    /// <summary>Starts a fade on <paramref name="runner"/>; the returned routine ends when the fade ends.</summary>
    public static Routine? Fade(Component runner, bool isActive, GroupSettings? group) =>
        group == null || group.IsDestroyed ? null : Start(runner, group, FadeGroup(isActive, group, FadeSeconds));

    public static Routine? Fade(Component runner, bool isActive, Graphic? graphic) =>
        graphic == null || graphic.IsDestroyed ? null : Start(runner, graphic, FadeGraphic(isActive, graphic, FadeSeconds, true));

    /// <summary>A graphic's alpha to a value over <paramref name="seconds"/>, its object left as it is.</summary>
    public static Routine? FadeAlpha(Component runner, Graphic? graphic, float to, float seconds) =>
        graphic == null || graphic.IsDestroyed ? null : Start(runner, graphic, FadeGraphicTo(graphic, to, seconds));

    /// <summary>A routine body that waits for a fade started by <see cref="Fade(Component,bool,GroupSettings)"/>.</summary>
    public static IEnumerator WaitFor(Routine? r)
    {
        while (r is { IsDone: false }) yield return null;
    }

    static Routine? Start(Component runner, object target, IEnumerator body)
    {
        Stop(target);
        if (runner == null || runner.IsDestroyed || !runner.IsActiveAndEnabled) return null;
        var r = runner.StartRoutine(body);
        if (!r.IsDone) running.GetOrCreateValue(target).routine = r;
        return r;
    }

    static void Stop(object target)
    {
        if (running.TryGetValue(target, out var h) && h.routine != null)
        {
            h.routine.Stop();
            h.routine = null;
        }
    }

    static IEnumerator FadeGroup(bool show, GroupSettings g, float seconds)
    {
        if (show) g.Owner.SetActive(true);
        float from = g.alpha, to = show ? 1f : 0f, t = 0f;
        while (t < seconds)
        {
            yield return null;
            t += Time.Delta;
            g.alpha = from + (to - from) * MathF.Min(1f, t / seconds);
        }
        g.alpha = to;
        if (!show) g.Owner.SetActive(false);
    }

    static IEnumerator FadeGraphic(bool show, Graphic g, float seconds, bool switchObject)
    {
        if (show) g.Owner.SetActive(true);
        // A graphic that carries group settings (a button with its caption) fades as a whole.
        var group = g.GetComponent<GroupSettings>();
        float from = g.color.a, to = show ? 1f : 0f, t = 0f;
        while (t < seconds)
        {
            yield return null;
            t += Time.Delta;
            float a = from + (to - from) * MathF.Min(1f, t / seconds);
            g.color = g.color.WithAlpha(a);
            if (group != null) group.alpha = a;
        }
        g.color = g.color.WithAlpha(to);
        if (group != null) group.alpha = to;
        if (!show && switchObject) g.Owner.SetActive(false);
    }

    static IEnumerator FadeGraphicTo(Graphic g, float to, float seconds)
    {
        float from = g.color.a, t = 0f;
        while (t < seconds)
        {
            yield return null;
            t += Time.Delta;
            g.color = g.color.WithAlpha(from + (to - from) * MathF.Min(1f, t / seconds));
        }
        g.color = g.color.WithAlpha(to);
    }
}
