using Brintu.Engine;
using Brintu.App.Screens;

namespace Brintu.App.Widgets;

/// <summary>Fades the alpha of group settings over game seconds, one fade per group at a time.</summary>
public static class AlphaTween
{
    /// <summary>
    /// Fades <paramref name="group"/> to <paramref name="to"/> over <paramref name="seconds"/>; a new fade of
    /// the same group replaces the old one. A zero length (or an inactive group) sets the alpha at once.
    /// </summary>
    public static void Fade(GroupSettings? group, float to, float seconds, TweenName ease = TweenName.Linear, Action? onComplete = null)
    {
        if (group == null || !group.IsAlive()) return;
        Tween.StopOn(group, TweenProperty.Alpha);
        if (seconds <= 0f || !group.Owner.ActiveInHierarchy)
        {
            group.alpha = to;
            onComplete?.Invoke();
            return;
        }
        Tween.Alpha(group, group, to, seconds, (Ease)ease, onComplete);
    }

    /// <summary>Whether a fade of the group is under way.</summary>
    public static bool IsFading(GroupSettings group) => Tween.IsRunningOn(group, TweenProperty.Alpha);
}
