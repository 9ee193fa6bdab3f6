using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Widgets;

public enum TouchType { Direct, Indirect, Stylus }

/// <summary>One current touch as the shared list holds it; the mouse is finger −1.</summary>
public struct TouchInfo
{
    public int fingerId;
    public Vector2 position;
    public Vector2 rawPosition;
    public Vector2 deltaPosition;
    public float deltaTime;
    public int tapCount;
    public TouchPhase phase;
    public float pressure;
    public float maximumPossiblePressure;
    public float radius;
    public float radiusVariance;
    public float altitudeAngle;
    public float azimuthAngle;
    public TouchType type;
}

/// <summary>The shared list of the current touches, rebuilt once per frame by <see cref="MouseTouchHandler"/>.</summary>
public sealed class MouseTouch : DataAsset
{
    /// <summary>Reused from frame to frame; read it, never keep it.</summary>
    public readonly List<TouchInfo> touches = new(11);
}

/// <summary>
/// Every frame: the real touches in the engine's order, then the mouse as finger −1 while its button is down
/// and in the frame after it was released.
/// </summary>
public sealed class MouseTouchHandler : Component
{
    public const int MouseFingerId = -1;

    /// <summary>Not read.</summary>
    public bool active = true;
    public MouseTouch? mouseTouch;
    public bool lastMouseButtonPressed;
    public Vector2 lastPosition;
    public float lastUpdatedTime;
    public float lastTouchPhaseBegan;
    public float secondsBetweenTaps = 0.8f;
    public int tapCount;

    bool hasBegun;

    protected override void OnStart()
    {
        // The engine's input keeps the mouse out of its touches, so there is no simulation to switch off.
        mouseTouch?.touches.Clear();
        lastMouseButtonPressed = false;
        lastPosition = Vector2.Zero;
        lastUpdatedTime = Time.RealNow;
    }

    // Taps and deltas follow real time: a frozen game still takes touches.
    protected override void OnUpdate() => Rebuild(Time.RealNow);

    internal void Rebuild(float now)
    {
        var list = mouseTouch?.touches;
        list?.Clear();
        if (list != null)
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                list.Add(new TouchInfo
                {
                    fingerId = t.fingerId, position = t.position, rawPosition = t.position, deltaPosition = t.deltaPosition,
                    deltaTime = Time.RealDelta, tapCount = 1, phase = t.phase, pressure = 1f, maximumPossiblePressure = 1f,
                    radius = 1f, radiusVariance = 1f, altitudeAngle = MathF.PI / 2f, azimuthAngle = 0f, type = TouchType.Direct,
                });
            }
        }
        // A press released within the same frame still counts as down for that frame.
        bool down = Input.GetMouseButton(0) || Input.GetMouseButtonDown(0);
        bool nowHeld = Input.GetMouseButton(0);
        if (Input.MousePresent && (down || lastMouseButtonPressed))
        {
            var pos = Input.MousePosition;
            var touch = new TouchInfo
            {
                fingerId = MouseFingerId, position = pos, rawPosition = pos, pressure = 1f, maximumPossiblePressure = 1f,
                radius = 1f, radiusVariance = 1f, altitudeAngle = MathF.PI / 2f, azimuthAngle = 0f, type = TouchType.Direct,
            };
            bool first = !lastMouseButtonPressed;
            if (!first)
            {
                touch.deltaPosition = pos - lastPosition;
                touch.deltaTime = now - lastUpdatedTime;
            }
            if (!first && !nowHeld)
            {
                touch.phase = TouchPhase.Ended;
            }
            else if (first)
            {
                touch.phase = TouchPhase.Began;
                tapCount = hasBegun && now - lastTouchPhaseBegan < secondsBetweenTaps ? tapCount + 1 : 1;
                lastTouchPhaseBegan = now;
                hasBegun = true;
            }
            else
            {
                touch.phase = Vector2.DistanceSquared(pos, lastPosition) < 1e-10f ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            touch.tapCount = tapCount;
            list?.Add(touch);
            lastPosition = pos;
            lastUpdatedTime = now;
            // Down and up in one frame: Began now, Ended next frame.
            lastMouseButtonPressed = first ? true : nowHeld;
        }
        else
        {
            lastMouseButtonPressed = false;
        }
    }
}
