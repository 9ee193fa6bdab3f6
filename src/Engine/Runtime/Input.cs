using System.Numerics;

namespace Brintu.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Keys the app reacts to; hosts map their own key codes onto these.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, Space,
    LeftControl, RightControl, LeftShift, RightShift, A, C, V, X, F1, F2, F12, Back, PageUp, PageDown,
}

/// <summary>
/// Input of the current frame as the host delivered it. Positions are screen pixels with the origin
/// at the bottom-left, the way phone engines report them.
/// </summary>
public sealed class InputState
{
    const int MouseButtons = 3;
    const int KeyCount = (int)Key.PageDown + 1;
    readonly bool[] mouseHeld = new bool[MouseButtons];
    readonly bool[] mouseDown = new bool[MouseButtons];
    readonly bool[] mouseUp = new bool[MouseButtons];
    readonly bool[] keyHeld = new bool[KeyCount];
    readonly bool[] keyDown = new bool[KeyCount];
    readonly bool[] keyUp = new bool[KeyCount];
    readonly List<Touch> touches = new(10);
    readonly System.Text.StringBuilder typed = new();
    string typedText = "";

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public bool MousePresent { get; set; } = true;

    /// <summary>Size of the screen (window drawing area) in pixels.</summary>
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    /// <summary>Text typed during this frame.</summary>
    public string TypedText => typedText;

    /// <summary>Clipboard access supplied by the host (empty on the headless host unless a test sets it).</summary>
    public Func<string> GetClipboard { get; set; } = () => "";
    public Action<string> SetClipboard { get; set; } = _ => { };

    public bool GetMouseButton(int button) => (uint)button < MouseButtons && mouseHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && mouseUp[button];
    public bool GetKey(Key key) => keyHeld[(int)key];
    public bool GetKeyDown(Key key) => keyDown[(int)key];
    public bool GetKeyUp(Key key) => keyUp[(int)key];
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public bool AnyKeyDown { get; private set; }

    /// <summary>Host side: start a new frame of input (clears the edges of the last frame).</summary>
    public void BeginFrame()
    {
        Array.Clear(mouseDown); Array.Clear(mouseUp); Array.Clear(keyDown); Array.Clear(keyUp);
        ScrollDelta = 0f; MouseDelta = Vector2.Zero; AnyKeyDown = false;
        if (typed.Length > 0) typed.Clear();
        if (typedText.Length > 0) typedText = "";
        // Touches that ended last frame are gone; the rest become stationary until moved.
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { touches.RemoveAt(i); continue; }
            t.phase = TouchPhase.Stationary; t.deltaPosition = Vector2.Zero; touches[i] = t;
        }
    }

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= MouseButtons || mouseHeld[button] == held) return;
        mouseHeld[button] = held;
        if (held) mouseDown[button] = true; else mouseUp[button] = true;
    }

    public void AddScroll(float amount) => ScrollDelta += amount;

    public void SetKey(Key key, bool held)
    {
        int k = (int)key;
        if (keyHeld[k] == held) return;
        keyHeld[k] = held;
        if (held) { keyDown[k] = true; AnyKeyDown = true; } else keyUp[k] = true;
    }

    /// <summary>Marks a key's press of this frame as handled: later readers of this frame see no press.</summary>
    public void UseKey(Key key) => keyDown[(int)key] = false;

    /// <summary>A key press and release within one frame (a tap of the key).</summary>
    public void PressKey(Key key)
    {
        keyDown[(int)key] = true; keyUp[(int)key] = true; AnyKeyDown = true;
    }

    public void AddText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        typed.Append(text);
        typedText = typed.ToString();
    }

    public void SetTouch(int fingerId, Vector2 position, TouchPhase phase)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].fingerId != fingerId) continue;
            var t = touches[i];
            t.deltaPosition = position - t.position; t.position = position; t.phase = phase;
            touches[i] = t;
            return;
        }
        touches.Add(new Touch { fingerId = fingerId, position = position, phase = phase });
    }

    internal void Reset()
    {
        Array.Clear(mouseHeld); Array.Clear(keyHeld); touches.Clear();
        BeginFrame();
        MousePosition = Vector2.Zero; MouseDelta = Vector2.Zero;
    }
}

/// <summary>The input of the current host's frame (see <see cref="EngineContext"/>).</summary>
public static class Input
{
    static InputState S => EngineContext.Current.Input;

    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float ScrollDelta => S.ScrollDelta;
    public static bool MousePresent { get => S.MousePresent; set => S.MousePresent = value; }
    public static int ScreenWidth { get => S.ScreenWidth; set => S.ScreenWidth = value; }
    public static int ScreenHeight { get => S.ScreenHeight; set => S.ScreenHeight = value; }
    public static string TypedText => S.TypedText;
    public static Func<string> GetClipboard { get => S.GetClipboard; set => S.GetClipboard = value; }
    public static Action<string> SetClipboard { get => S.SetClipboard; set => S.SetClipboard = value; }
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static void BeginFrame() => S.BeginFrame();
    public static void SetMousePosition(Vector2 position) => S.SetMousePosition(position);
    public static void SetMouseButton(int button, bool held) => S.SetMouseButton(button, held);
    public static void AddScroll(float amount) => S.AddScroll(amount);
    public static void SetKey(Key key, bool held) => S.SetKey(key, held);
    public static void PressKey(Key key) => S.PressKey(key);
    public static void UseKey(Key key) => S.UseKey(key);
    public static void AddText(string text) => S.AddText(text);
    public static void SetTouch(int fingerId, Vector2 position, TouchPhase phase) => S.SetTouch(fingerId, position, phase);
    internal static void Reset() => S.Reset();
}
