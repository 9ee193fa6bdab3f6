using System.Collections;
using System.Runtime.CompilerServices;
using Brintu.Engine;
using Brintu.App.Screens;

namespace Brintu.App.Widgets;

/// <summary>Fades the alpha of group settings over game seconds, one fade per group at a time.</summary>
public static class AlphaTween
{
    static readonly ConditionalWeakTable<GroupSettings, Routine> running = new();

    /// <summary>
    /// Fades <paramref name="group"/> to <paramref name="to"/> over <paramref name="seconds"/>; a new fade of
    /// the same group replaces the old one. A zero length (or an inactive group) sets the alpha at once.
    /// </summary>
    public static void Fade(GroupSettings? group, float to, float seconds, TweenName ease = TweenName.Linear, Action? onComplete = null)
    {
        if (group == null || !group.IsAlive()) return;
        if (running.TryGetValue(group, out var old)) { old.Stop(); running.Remove(group); }
        if (seconds <= 0f || !group.Owner.ActiveInHierarchy)
        {
            group.alpha = to;
            onComplete?.Invoke();
            return;
        }
        var r = group.StartRoutine(Run(group, group.alpha, to, seconds, ease, onComplete));
        if (!r.IsDone) running.AddOrUpdate(group, r);
    }

    /// <summary>Whether a fade of the group is under way.</summary>
    public static bool IsFading(GroupSettings group) => running.TryGetValue(group, out var r) && !r.IsDone;

    static IEnumerator Run(GroupSettings group, float from, float to, float seconds, TweenName ease, Action? onComplete)
    {
        float t = 0f;
        while (t < seconds)
        {
            yield return null;
            t += Time.Delta;
            group.alpha = TweeningFunctions.EaseFloat(ease, t, from, to - from, seconds);
        }
        group.alpha = to;
        running.Remove(group);
        onComplete?.Invoke();
    }
}
