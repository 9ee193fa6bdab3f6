using Raylib_cs;

namespace Brintu.Engine;

/// <summary>
/// The first game pad through Raylib, when a window is open: the left stick or d-pad as axes, the lower face
/// button as jump. Without a window (the headless host) everything reads as released.
/// </summary>
public static class Gamepad
{
    static bool broken;

    static bool Ready()
    {
        if (broken) return false;
        try { return Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0); }
        catch (DllNotFoundException) { broken = true; return false; }
    }

    /// <summary>−1 … 1, right positive; the d-pad wins over a resting stick.</summary>
    public static float Horizontal
    {
        get
        {
            if (!Ready()) return 0f;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) return 1f;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) return -1f;
            float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            return MathF.Abs(x) < 0.25f ? 0f : x;
        }
    }

    /// <summary>−1 … 1, up positive.</summary>
    public static float Vertical
    {
        get
        {
            if (!Ready()) return 0f;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) return 1f;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) return -1f;
            float y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            return MathF.Abs(y) < 0.25f ? 0f : y;
        }
    }

    public static bool ButtonA => Ready() && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
    public static bool ButtonB => Ready() && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
}
