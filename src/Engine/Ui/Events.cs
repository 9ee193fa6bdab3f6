using System.Numerics;

namespace Brintu.Engine;

/// <summary>One pointer (the mouse, id −1, or a finger) as the event system tracks it.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public SceneObject? pointerEnter;
    public SceneObject? pointerPress;
    public SceneObject? rawPointerPress;
    public SceneObject? pointerDrag;
    /// <summary>The interactable object under the pointer this frame (null over nothing or a disabled group).</summary>
    public SceneObject? pointerCurrentRaycast;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>A drag handler may switch the threshold off (sliders follow at once).</summary>
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    public bool used;

    internal bool pressed, overUi;

    public bool IsPointerMoving => delta.LengthSquared() > 0f;
    public void Use() => used = true;

    internal void Reset(int id)
    {
        pointerId = id; position = delta = pressPosition = scrollDelta = Vector2.Zero;
        pointerEnter = pointerPress = rawPointerPress = pointerDrag = pointerCurrentRaycast = null;
        dragging = eligibleForClick = used = pressed = overUi = false;
        useDragThreshold = true; clickCount = 0; clickTime = 0f;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>A control that takes keyboard input while it has the focus.</summary>
internal interface IKeyboardFocus
{
    void OnFocus();
    void OnBlur();
    void ProcessKeyboard();
}

/// <summary>
/// The shared list of current touches, rebuilt once per frame: the mouse counts as a touch with finger
/// id −1 (while its button is held or just released), followed by the real touches.
/// </summary>
public sealed class TouchList
{
    readonly List<Touch> list = new(10);
    bool mouseWasDown;

    public int Count => list.Count;
    public Touch Get(int index) => list[index];
    public IReadOnlyList<Touch> All => list;

    /// <summary>Whether the touch (−1 = mouse) is over a UI raycast target.</summary>
    public bool IsOverUi(int fingerId) => EventSystem.IsPointerOverUi(fingerId);

    internal void Rebuild()
    {
        list.Clear();
        if (Input.MousePresent)
        {
            bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0), held = Input.GetMouseButton(0);
            TouchPhase? phase = null;
            if (down) phase = TouchPhase.Began;
            else if (up && mouseWasDown) phase = TouchPhase.Ended;
            else if (held) phase = Input.MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            if (phase.HasValue)
                list.Add(new Touch { fingerId = -1, position = Input.MousePosition, deltaPosition = Input.MouseDelta, phase = phase.Value });
            mouseWasDown = held || down && !up;
        }
        for (int i = 0; i < Input.TouchCount; i++) list.Add(Input.GetTouch(i));
    }

    internal void Clear() { list.Clear(); mouseWasDown = false; }
}

/// <summary>The touches of the current host's frame (see <see cref="EngineContext"/>).</summary>
public static class Touches
{
    static TouchList S => EngineContext.Current.Touches;

    public static int Count => S.Count;
    public static Touch Get(int index) => S.Get(index);
    public static IReadOnlyList<Touch> All => S.All;
    public static bool IsOverUi(int fingerId) => S.IsOverUi(fingerId);
    internal static void Rebuild() => S.Rebuild();
    internal static void Clear() => S.Clear();
}

/// <summary>
/// Routes pointer input to the topmost interactable raycast target, finding each handler by walking up
/// from the hit object, and keeps the keyboard focus.
/// </summary>
public sealed class EventSystem
{
    interface ICall<T> { void Call(T h, PointerEventData e); }
    struct DownCall : ICall<IPointerDownHandler> { public readonly void Call(IPointerDownHandler h, PointerEventData e) => h.OnPointerDown(e); }
    struct UpCall : ICall<IPointerUpHandler> { public readonly void Call(IPointerUpHandler h, PointerEventData e) => h.OnPointerUp(e); }
    struct ClickCall : ICall<IPointerClickHandler> { public readonly void Call(IPointerClickHandler h, PointerEventData e) => h.OnPointerClick(e); }
    struct EnterCall : ICall<IPointerEnterHandler> { public readonly void Call(IPointerEnterHandler h, PointerEventData e) => h.OnPointerEnter(e); }
    struct ExitCall : ICall<IPointerExitHandler> { public readonly void Call(IPointerExitHandler h, PointerEventData e) => h.OnPointerExit(e); }
    struct InitDragCall : ICall<IInitializePotentialDragHandler> { public readonly void Call(IInitializePotentialDragHandler h, PointerEventData e) => h.OnInitializePotentialDrag(e); }
    struct BeginDragCall : ICall<IBeginDragHandler> { public readonly void Call(IBeginDragHandler h, PointerEventData e) => h.OnBeginDrag(e); }
    struct DragCall : ICall<IDragHandler> { public readonly void Call(IDragHandler h, PointerEventData e) => h.OnDrag(e); }
    struct EndDragCall : ICall<IEndDragHandler> { public readonly void Call(IEndDragHandler h, PointerEventData e) => h.OnEndDrag(e); }
    struct DropCall : ICall<IDropHandler> { public readonly void Call(IDropHandler h, PointerEventData e) => h.OnDrop(e); }
    struct ScrollCall : ICall<IScrollHandler> { public readonly void Call(IScrollHandler h, PointerEventData e) => h.OnScroll(e); }

    readonly UiSystem ui;
    readonly PointerEventData mouse = new();
    readonly List<PointerEventData> fingers = new();
    readonly Stack<PointerEventData> pool = new();
    Component? focused;
    readonly KeyboardNavigation keys;

    internal EventSystem(UiSystem ui)
    {
        this.ui = ui;
        keys = new KeyboardNavigation(ui);
        mouse.Reset(-1);
    }

    static EventSystem? Current => UiSystem.Current?.Events;

    /// <summary>Screen pixels a pointer must travel before a press becomes a drag.</summary>
    public float pixelDragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float doubleClickTime { get; set; } = 0.3f;

    public static float DragThreshold => Current?.pixelDragThreshold ?? 10f;

    /// <summary>Whether the pointer (−1 = mouse, else a finger id) is over a UI raycast target.</summary>
    public static bool IsPointerOverUi(int pointerId = -1)
    {
        var es = Current;
        if (es == null) return false;
        var d = es.Find(pointerId);
        return d != null && d.overUi;
    }

    /// <summary>The control that takes the keyboard (an input field), or null.</summary>
    public static Component? Focused => Current?.focused;

    /// <summary>Moves the keyboard focus (null clears it); the old holder ends its edit.</summary>
    public static void SetFocus(Component? c) => Current?.Focus(c);

    /// <summary>The control the keyboard has reached with Tab (marked by the focus ring), or null.</summary>
    public static Component? Selected => Current?.keys.Selected;

    /// <summary>Makes <paramref name="c"/> the keyboard's selected control (null: none); a field takes the focus instead.</summary>
    public static void Select(Component? c)
    {
        if (c is InputField f) { f.FocusFromKeyboard(); return; }
        Current?.keys.Select(c);
    }

    /// <summary>Outline colour of the keyboard's focus ring.</summary>
    public static void SetFocusRingColor(Color c)
    {
        if (Current != null) Current.keys.ringColor = c;
    }

    /// <summary>Moves the keyboard to the next (+1) or previous (−1) reachable control, as Tab does.</summary>
    public static void MoveKeyboard(int dir) => Current?.keys.Move(dir);

    /// <summary>
    /// Whether a person can reach the object now: nothing covers its middle and no group blocks it, or
    /// (with <paramref name="inScroll"/>) it sits in a vertical list whose view is uncovered, which can
    /// scroll it into sight.
    /// </summary>
    public static bool IsReachable(SceneObject o, bool inScroll = true)
    {
        var es = Current;
        var rect = o?.uiRect;
        if (es == null || rect == null || !o!.ActiveInHierarchy) return false;
        if (Hits(es, rect.WorldCenter, o)) return true;
        if (!inScroll) return false;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var scroll = p.GetComponent<ScrollView>();
            if (scroll == null || !scroll.IsActiveAndEnabled || !scroll.vertical || scroll.horizontal) continue;
            var view = scroll.viewport ?? p.uiRect;
            if (view == null) continue;
            // Only across the view's own width: a row beside the list is not in it.
            var vb = view.WorldBounds;
            var c = rect.WorldCenter;
            if (c.X < vb.x || c.X > vb.xMax) return false;
            return Hits(es, view.WorldCenter, view.Owner) || Hits(es, new System.Numerics.Vector2(c.X, Math.Clamp(c.Y, vb.y + 1f, vb.yMax - 1f)), view.Owner);
        }
        return false;
    }

    static bool Hits(EventSystem es, System.Numerics.Vector2 at, SceneObject o)
    {
        var hit = es.ui.Raycast(at, out bool interactable);
        return hit != null && interactable && (hit == o || hit.IsChildOf(o));
    }

    /// <summary>The pointer state for an id, or null when the pointer is not known this frame.</summary>
    public static PointerEventData? GetPointer(int pointerId) => Current?.Find(pointerId);

    PointerEventData? Find(int id)
    {
        if (id == -1) return mouse;
        for (int i = 0; i < fingers.Count; i++) if (fingers[i].pointerId == id) return fingers[i];
        return null;
    }

    internal void Focus(Component? c)
    {
        if (c != null && c is not IKeyboardFocus) c = null;
        if (focused == c) return;
        var old = focused;
        focused = c;
        (old as IKeyboardFocus)?.OnBlur();
        if (focused == c) (c as IKeyboardFocus)?.OnFocus();
    }

    internal void Process()
    {
        Touches.Rebuild();
        if (focused != null && (!focused.IsActiveAndEnabled || focused.IsDestroyed)) Focus(null);

        if (Input.MousePresent)
        {
            bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
            ProcessPointer(mouse, Input.MousePosition, down, up, false, true);
            float wheel = Input.ScrollDelta;
            if (wheel != 0f)
            {
                mouse.scrollDelta = new Vector2(0f, wheel);
                ExecuteHierarchy<IScrollHandler, ScrollCall>(mouse.pointerCurrentRaycast, mouse);
            }
            else mouse.scrollDelta = Vector2.Zero;
        }

        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            var d = Find(t.fingerId);
            if (d == null)
            {
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                d = pool.Count > 0 ? pool.Pop() : new PointerEventData();
                d.Reset(t.fingerId);
                d.position = t.position;
                fingers.Add(d);
            }
            bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPointer(d, t.position, !d.pressed && !ended, ended, t.phase == TouchPhase.Canceled, false);
        }
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var d = fingers[i];
            if (d.pressed && StillTouching(d.pointerId)) continue;
            if (d.pressed) Release(d, null, true);
            if (StillTouching(d.pointerId)) continue;
            fingers.RemoveAt(i);
            pool.Push(d);
        }

        if (focused is IKeyboardFocus k) k.ProcessKeyboard();
        else keys.Process();
    }

    static bool StillTouching(int id)
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == id) return t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        return false;
    }

    void ProcessPointer(PointerEventData d, Vector2 pos, bool pressed, bool released, bool cancelled, bool hovers)
    {
        d.delta = pos - d.position;
        d.position = pos;
        var hit = ui.Raycast(pos, out bool interactable);
        d.overUi = hit != null;
        var target = interactable ? hit : null;
        d.pointerCurrentRaycast = target;
        if (hovers || d.pressed || pressed) EnterExit(d, target);
        if (pressed) Press(d, target);
        if (d.pressed) DragStep(d);
        if (released && d.pressed) Release(d, target, cancelled);
        if (!hovers && released) EnterExit(d, null);
    }

    void Press(PointerEventData d, SceneObject? target)
    {
        d.pressed = true;
        d.eligibleForClick = true;
        d.pressPosition = d.position;
        d.dragging = false;
        d.used = false;
        d.useDragThreshold = true;
        keys.PointerPressed();

        // Pressing anywhere but the focused field ends its edit; a field takes the focus in its own handler.
        if (focused != null && FindHandler<IKeyboardFocus>(target) != focused.Owner) Focus(null);

        var pressedObj = ExecuteHierarchy<IPointerDownHandler, DownCall>(target, d) ?? FindHandler<IPointerClickHandler>(target);
        float now = Time.RealNow;
        if (pressedObj != null && pressedObj == d.pointerPress && now - d.clickTime < doubleClickTime) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = pressedObj;
        d.rawPointerPress = target;
        d.pointerDrag = FindHandler<IDragHandler>(target);
        if (d.pointerDrag != null) Execute<IInitializePotentialDragHandler, InitDragCall>(d.pointerDrag, d);
    }

    void DragStep(PointerEventData d)
    {
        if (d.pointerDrag == null) return;
        if (!d.dragging)
        {
            float t = pixelDragThreshold;
            if (d.useDragThreshold && (d.position - d.pressPosition).LengthSquared() < t * t) return;
            Execute<IBeginDragHandler, BeginDragCall>(d.pointerDrag, d);
            d.dragging = true;
            if (d.pointerPress != d.pointerDrag)
            {
                Execute<IPointerUpHandler, UpCall>(d.pointerPress, d);
                d.eligibleForClick = false;
                d.pointerPress = null;
                d.rawPointerPress = null;
            }
        }
        if (d.dragging && d.pointerDrag != null && d.delta != Vector2.Zero) Execute<IDragHandler, DragCall>(d.pointerDrag, d);
    }

    void Release(PointerEventData d, SceneObject? target, bool cancelled)
    {
        Execute<IPointerUpHandler, UpCall>(d.pointerPress, d);
        var clickHandler = FindHandler<IPointerClickHandler>(target);
        if (!cancelled && d.pointerPress != null && d.pointerPress == clickHandler && d.eligibleForClick)
            Execute<IPointerClickHandler, ClickCall>(d.pointerPress, d);
        else if (!cancelled && d.dragging && d.pointerDrag != null)
            ExecuteHierarchy<IDropHandler, DropCall>(target, d);
        if (d.dragging && d.pointerDrag != null) Execute<IEndDragHandler, EndDragCall>(d.pointerDrag, d);
        d.pressed = false;
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.dragging = false;
        d.pointerDrag = null;
    }

    void EnterExit(PointerEventData d, SceneObject? target)
    {
        var old = d.pointerEnter;
        if (old == target) return;
        SceneObject? common = null;
        if (old != null && target != null)
            for (var a = old; a != null && common == null; a = a.Parent)
                if (target.IsChildOf(a)) common = a;
        for (var t = old; t != null && t != common; t = t.Parent) Execute<IPointerExitHandler, ExitCall>(t, d);
        d.pointerEnter = target;
        for (var t = target; t != null && t != common; t = t.Parent) Execute<IPointerEnterHandler, EnterCall>(t, d);
    }

    // ---- handler search and calls (no delegates, so nothing is allocated) ----

    static bool Has<T>(SceneObject o) where T : class
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && list[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="o"/> up that has a live component of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent) if (Has<T>(o)) return o;
        return null;
    }

    static bool Execute<T, TCall>(SceneObject? o, PointerEventData d) where T : class where TCall : struct, ICall<T>
    {
        if (o == null) return false;
        bool any = false;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T h || !list[i].IsActiveAndEnabled) continue;
            any = true;
            try { default(TCall).Call(h, d); }
            catch (Exception e) { Log.Exception(e, typeof(T).Name + " on " + o.Name); }
        }
        return any;
    }

    static SceneObject? ExecuteHierarchy<T, TCall>(SceneObject? o, PointerEventData d) where T : class where TCall : struct, ICall<T>
    {
        var h = FindHandler<T>(o);
        if (h != null) Execute<T, TCall>(h, d);
        return h;
    }
}
