using System.Collections;
using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>Keeps the splash up for a moment, then leaves it when the sign-in has decided.</summary>
public sealed class SplashExit : Component
{
    /// <summary>Takes the splash down (the app's start-up).</summary>
    public Action? leave;
    public float minSeconds;
    bool left;

    public void Leave()
    {
        if (left || leave == null) return;
        left = true;
        float wait = minSeconds - Time.RealNow;
        if (wait <= 0f) leave();
        else StartRoutine(After(wait));
    }

    IEnumerator After(float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        leave!();
    }
}
