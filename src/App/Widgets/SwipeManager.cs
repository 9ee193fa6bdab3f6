using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Reports quick swipes (mouse button 0 or the first finger) in the four directions.</summary>
public sealed class SwipeManager : Component
{
    /// <summary>Screen pixels a gesture must travel along an axis.</summary>
    public float swipeThreshold = 50f;
    /// <summary>Longest gesture in seconds (real time, so a frozen game still takes swipes).</summary>
    public float timeThreshold = 0.3f;
    public EventSlot OnSwipeLeft = new();
    public EventSlot OnSwipeRight = new();
    public EventSlot OnSwipeUp = new();
    public EventSlot OnSwipeDown = new();
    public Vector2 fingerDown;
    public float fingerDownTime;
    public Vector2 fingerUp;
    public float fingerUpTime;

    int trackedFinger = int.MinValue;

    protected override void OnUpdate()
    {
        if (Input.MousePresent)
        {
            if (Input.GetMouseButtonDown(0)) Press(Input.MousePosition);
            if (Input.GetMouseButtonUp(0)) Release(Input.MousePosition);
        }
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began && trackedFinger == int.MinValue)
            {
                trackedFinger = t.fingerId;
                Press(t.position);
            }
            else if (t.fingerId == trackedFinger && t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                trackedFinger = int.MinValue;
                if (t.phase == TouchPhase.Ended) Release(t.position);
            }
        }
    }

    void Press(Vector2 position)
    {
        fingerDown = position;
        fingerDownTime = Time.RealNow;
    }

    void Release(Vector2 position)
    {
        fingerUp = position;
        fingerUpTime = Time.RealNow;
        CheckSwipe();
    }

    void CheckSwipe()
    {
        // A slow gesture fires nothing, but it still ends here: the next one starts afresh.
        if (fingerUpTime - fingerDownTime > timeThreshold)
        {
            fingerDown = fingerUp;
            return;
        }
        float dx = fingerUp.X - fingerDown.X;
        if (MathF.Abs(dx) > swipeThreshold)
        {
            if (dx > 0f) { Log.Info("right"); OnSwipeRight.Invoke(); }
            else { Log.Info("left"); OnSwipeLeft.Invoke(); }
        }
        float dy = fingerUp.Y - fingerDown.Y;
        if (MathF.Abs(dy) > swipeThreshold)
        {
            if (dy > 0f) OnSwipeUp.Invoke();
            else OnSwipeDown.Invoke();
        }
        fingerDown = fingerUp;
    }
}
