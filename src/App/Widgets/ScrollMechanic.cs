using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Widgets;

/// <summary>
/// A vertical picker wheel on its viewport: rows of text follow the finger (or the mouse), coast with
/// inertia, stretch at the ends, optionally wrap around endlessly and snap to the row in the middle;
/// rows grow, fade and shift with their distance from the middle.
/// Content position y: 0 puts the first row in the middle and grows as the content moves up.
/// </summary>
public sealed class ScrollMechanic : Component,
    IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IPointerEnterHandler, IPointerExitHandler, IKeyboardSelectable
{
    public bool initTest;
    public bool isInfinite;
    public string[]? testData;
    public Template? templateValues;
    public UiRect? targetCanvas;
    public UiRect? contentTarget;
    public AutoSizeLayoutScrollFlow? contentSize;
    public float heightTemplate = 27f;
    /// <summary>Closeness to the middle (0..1) to font-size factor.</summary>
    public Func<float, float> curve = DefaultCurve;
    /// <summary>Distance from the middle (0..1) to vertical text shift factor.</summary>
    public Func<float, float> curveShift = DefaultCurveShift;
    public float speedLerp = 5f;
    public float minVelocity = 0.2f;
    public float shiftUp = 32f;
    public float shiftDown = 32f;
    public float padding;
    public float colorPad = 0.115f;
    public float maxFontSize = 48.2f;
    public bool isElastic = true;
    public float maxElastic = 50f;
    public float inertiaSense = 4f;
    public bool isCanUseMouseWheel;
    public bool isInvertMouseWheel;
    public float mouseWheelSensibility = 0.5f;
    public float touchpadSensibility = 0.5f;
    public GlobalSceneObject? mainCanvas;
    public List<Label> scrollList = new();
    public bool isDragging;
    public float inertia;
    public float startPosContent;
    public float startPosMouse;
    public float middle;
    public float heightText = 27f;
    public int countCheck = 4;
    public int currentCenter;
    public bool isInitialized;
    public int countTotal;
    public int padCount;
    public float _padScroll;
    public bool isInArea;

    /// <summary>Fires with the entry now in the middle whenever it changes (not for the first target of <see cref="Initialize"/>).</summary>
    public readonly EventSlot<int> onCenterChanged = new();

    /// <summary>The entry name the localised prompt row binds to.</summary>
    public const string PromptKey = "choose";

    /// <summary>Binds the prompt row to the localised text of <see cref="PromptKey"/>; set by whoever localises (the wheel knows no table).</summary>
    public Action<Label, string>? localizePrompt;

    // Every row (padding copies too), the entry each shows, and its top-anchored centre position.
    readonly List<Label> rowLabels = new();
    readonly List<UiRect> rowRects = new();
    readonly List<int> rowEntry = new();
    int activePointer = int.MinValue;
    bool fingerHeld;
    float fingerScreenY;
    float viewportHeight = -1f;
    float wheelThisFrame;
    int reportedEntry = -1;
    // The row the arrow keys asked for, while the wheel eases there (−1: none).
    int keyTarget = -1;

    public bool CanSelect => isInitialized && rowLabels.Count > 0 && IsActiveAndEnabled;

    /// <summary>The row the wheel is easing to after a key, or −1.</summary>
    public int KeyTarget => keyTarget;

    public static float DefaultCurve(float closeness) => 0.45f + 0.55f * closeness;
    public static float DefaultCurveShift(float distance) => distance * distance;

    /// <summary>Number of rows under the content, padding copies included.</summary>
    public int RowCount => rowLabels.Count;

    /// <summary>The label of any row (padding copies included), for tests and styling.</summary>
    public Label GetRowLabel(int row) => rowLabels[row];

    /// <summary>The entry a row shows.</summary>
    public int GetRowEntry(int row) => rowEntry[row];

    /// <summary>The content position (0 = first row in the middle).</summary>
    public float ContentPosition => contentTarget != null ? contentTarget.anchoredPosition.Y : 0f;

    protected override void OnEnabled()
    {
        if (mainCanvas?.value?.Rect is { } canvasRect) targetCanvas = canvasRect;
        heightText = heightTemplate / 2f;
        Measure(force: true);
    }

    protected override void OnDisabled()
    {
        ReleaseFinger();
        isInArea = false;
    }

    /// <summary>Viewport metrics; re-read when the viewport's height changes (window resize, layout).</summary>
    void Measure(bool force)
    {
        var view = Rect;
        if (view == null) return;
        float h = view.height;
        if (!force && h == viewportHeight) return;
        viewportHeight = h;
        middle = h / 2f;
        countCheck = heightTemplate > 0f ? Math.Max(1, (int)MathF.Ceiling(h / heightTemplate)) : 1;
        if (contentSize != null)
        {
            contentSize.topPad = middle - heightText;
            contentSize.bottomPad = middle - heightText;
            if (isInitialized) contentSize.UpdateLayout(false, false);
        }
    }

    public int GetCurrentValue() => currentCenter >= 0 && currentCenter < rowEntry.Count ? rowEntry[currentCenter] : currentCenter;

    /// <summary>Builds the rows for <paramref name="dataToInit"/> and puts entry <paramref name="firstTarget"/> in the middle.</summary>
    public void Initialize(IReadOnlyList<string>? dataToInit, bool isInfinite, int firstTarget, bool IsLocalized)
    {
        if (contentTarget == null)
        {
            Log.Warning("ScrollMechanic " + Name + ": no content to fill");
            return;
        }
        heightText = heightTemplate / 2f;
        Measure(force: true);
        this.isInfinite = isInfinite;
        int n = dataToInit?.Count ?? 0;
        countTotal = n;
        scrollList = new List<Label>(n);
        rowLabels.Clear(); rowRects.Clear(); rowEntry.Clear();
        contentTarget.Owner.DestroyChildren();
        ReleaseFinger();
        inertia = 0f;

        int h = countCheck / 2 + 1;
        int target = n == 0 ? 0 : Math.Clamp(firstTarget, 0, n - 1);
        bool endless = isInfinite && n > 0;
        if (endless)
        {
            isElastic = false;
            if (h < n)
                for (int i = n - h; i < n; i++) AddRow(dataToInit![i], i);
            else
                for (int c = 0, copies = (h + n - 1) / n; c < copies; c++)
                    for (int i = 0; i < n; i++) AddRow(dataToInit![i], i);
            // Counts the rows really added: whole copies can be more than the entry count.
            padCount = rowLabels.Count;
            target += padCount;
        }
        else padCount = h;

        for (int i = 0; i < n; i++)
        {
            var label = AddRow(dataToInit![i], i);
            scrollList.Add(label);
            if (IsLocalized && i == 0) localizePrompt?.Invoke(label, PromptKey);
        }

        if (endless)
        {
            int d = countCheck / 2;
            if (d + 1 < n)
                for (int i = 0; i <= d; i++) AddRow(dataToInit![i], i);
            else
                for (int c = 0, copies = (d + n) / n; c < copies; c++)
                    for (int i = 0; i < n; i++) AddRow(dataToInit![i], i);
        }

        contentSize?.UpdateLayout(true, false);
        SetPosition(heightText * 2f * target);
        currentCenter = target;
        reportedEntry = GetCurrentValue();
        isInitialized = true;
        Restyle();
    }

    Label AddRow(string? text, int entry)
    {
        var row = templateValues != null ? templateValues.Build() : DefaultRow();
        row.Name = entry.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rect = row.Rect ?? row.AddComponent<UiRect>();
        var view = Rect;
        rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rect.sizeDelta = new Vector2(view?.width ?? 0f, heightTemplate);
        row.SetParent(contentTarget!.Owner);
        var label = (row.ChildCount > 0 ? row.GetChild(0).GetComponent<Label>() : null) ?? row.GetComponentInChildren<Label>(true)
            ?? throw new InvalidOperationException("the row template of " + Name + " has no label");
        label.text = text ?? "";
        rowLabels.Add(label);
        rowRects.Add(rect);
        rowEntry.Add(entry);
        return label;
    }

    /// <summary>A row with one centred label filling it, for pickers without their own template.</summary>
    static SceneObject DefaultRow()
    {
        var row = new SceneObject("Row");
        row.AddComponent<UiRect>();
        var label = Label.Create("Text", row, "", 36f, Color.Black);
        label.rectTransform.Stretch();
        label.alignment = TextAnchor.MiddleCenter;
        label.wrap = false;
        label.overflow = TextOverflow.Ellipsis;
        label.raycastTarget = false;
        return row;
    }

    /// <summary>Sets the text of data row <paramref name="index"/> (and of its copies in an endless wheel).</summary>
    public void UpdateTextValue(string? value, int index)
    {
        if ((uint)index >= (uint)countTotal)
        {
            Log.Warning("ScrollMechanic " + Name + ": no row " + index);
            return;
        }
        string text = value ?? "";
        for (int i = 0; i < rowLabels.Count; i++)
            if (rowEntry[i] == index && rowLabels[i].IsAlive()) rowLabels[i].text = text;
    }

    // ---- pointer events: a press catches the wheel, the drag moves it, the release lets it coast ----

    public void OnPointerDown(PointerEventData e)
    {
        keyTarget = -1;
        if (fingerHeld) return;
        activePointer = e.pointerId;
        fingerHeld = true;
        isDragging = true;
        fingerScreenY = e.position.Y;
        inertia = 0f;
        RestartDrag();
    }

    // The wheel follows from the first pixel: a drag threshold would swallow the start of every turn.
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData e)
    {
        if (fingerHeld)
        {
            // Caught on the press already: keep the press as the drag's start so no distance is lost.
            if (e.pointerId == activePointer) fingerScreenY = e.position.Y;
            return;
        }
        activePointer = e.pointerId;
        fingerHeld = true;
        isDragging = true;
        fingerScreenY = e.position.Y;
        RestartDrag();
    }

    public void OnDrag(PointerEventData e)
    {
        if (fingerHeld && e.pointerId == activePointer) fingerScreenY = e.position.Y;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.pointerId == activePointer) ReleaseFinger();
    }

    public void OnDrop(PointerEventData e)
    {
        if (e.pointerId == activePointer) ReleaseFinger();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == activePointer) ReleaseFinger();
    }

    public void OnScroll(PointerEventData e)
    {
        isInArea = true;
        wheelThisFrame += e.scrollDelta.Y;
    }

    public void OnPointerEnter(PointerEventData e) => isInArea = true;
    public void OnPointerExit(PointerEventData e) => isInArea = false;

    void ReleaseFinger()
    {
        fingerHeld = false;
        isDragging = false;
        activePointer = int.MinValue;
    }

    void RestartDrag()
    {
        startPosMouse = FingerCanvasY();
        startPosContent = ContentPosition;
    }

    /// <summary>The finger's height in the content's parent space (canvas units).</summary>
    float FingerCanvasY()
    {
        var space = contentTarget?.parent ?? Rect ?? targetCanvas;
        return space != null ? space.ScreenToLocal(new Vector2(0f, fingerScreenY)).Y : fingerScreenY;
    }

    // ---- frame step ----

    protected override void OnUpdate()
    {
        // A wheel notch (scroll delta 1) at the default 0.5 is one row height.
        _padScroll = wheelThisFrame * -2f * heightTemplate * touchpadSensibility;
        wheelThisFrame = 0f;
        Measure(force: false);

        if (!fingerHeld) isDragging = false;
        float s = 0f;
        if (isCanUseMouseWheel && isInArea && _padScroll != 0f)
        {
            keyTarget = -1;
            s = (isInvertMouseWheel ? -_padScroll : _padScroll) * mouseWheelSensibility;
            isDragging = true;
        }

        if (initTest)
        {
            initTest = false;
            Initialize(testData ?? Array.Empty<string>(), isInfinite, 0, true);
        }
        if (!isInitialized || contentTarget == null || rowLabels.Count == 0) return;

        int step = KeyStep();
        if (step != 0 && TakesKeys()) StepRows(step);

        float dt = Time.Delta;
        float y = ContentPosition;
        float m = middle;
        float H = contentTarget.height;
        float L = H - 2f * m;
        if (L < 0f) L = 0f;

        if (!isDragging)
        {
            // Frozen game time (time scale 0) stops the wheel too.
            if (dt > 0f) y = Coast(y, L, dt);
        }
        else if (s != 0f && !fingerHeld)
        {
            // Stretching applies only to a turn further out; a turn back in moves as usual.
            if (isElastic && y < 0f && s < 0f) { inertia = 0f; y += s * Clamp01(1f - MathF.Abs(y) / maxElastic); }
            else if (isElastic && y > L && s > 0f) { inertia = 0f; y += s * Clamp01(1f - MathF.Abs(L - y) / maxElastic); }
            else
            {
                // An impulse whose coasting travel is 2·s at any frame rate: one smooth row per notch.
                inertia += 2f * s * Clamp01(inertiaSense * dt);
                if (!isElastic) y = Math.Clamp(y, 0f, L);
            }
        }
        else if (fingerHeld)
        {
            float f = FingerCanvasY();
            float t = startPosContent + (f - startPosMouse);
            if (isElastic)
            {
                float move = f - startPosMouse;
                if (y < 0f)
                {
                    inertia = 0f;
                    y = startPosContent + (move < 0f ? move * Clamp01(1f - MathF.Abs(y) / maxElastic) : move);
                }
                else if (y > L)
                {
                    inertia = 0f;
                    y = startPosContent + (move > 0f ? move * Clamp01(1f - MathF.Abs(L - y) / maxElastic) : move);
                }
                else
                {
                    // Averaged over two frames so a frame without mouse motion before the release does not kill the fling.
                    inertia = 0.5f * (inertia + (t - y));
                    y = t;
                }
                startPosMouse = f;
                startPosContent = y;
            }
            else
            {
                inertia = 0.5f * (inertia + (t - y));
                y = isInfinite ? t : Math.Clamp(t, 0f, L);
            }
        }

        if (isInfinite && countTotal > 0)
        {
            float cycle = 2f * heightText * countTotal;
            // One cycle per frame at most, so a jump always lands inside the copies.
            inertia = Math.Clamp(inertia, -0.5f * cycle, 0.5f * cycle);
            if (y < m)
            {
                y += cycle;
                BlankRows(0, countTotal);
                startPosContent += cycle;
                if (keyTarget >= 0) keyTarget = Math.Min(keyTarget + countTotal, rowLabels.Count - 1);
            }
            else if (y > H - 3f * m)
            {
                y -= cycle;
                BlankRows(rowLabels.Count - countTotal, rowLabels.Count);
                startPosContent -= cycle;
                if (keyTarget >= 0) keyTarget = Math.Max(keyTarget - countTotal, 0);
            }
        }

        currentCenter = Math.Clamp((int)MathF.Round(y / (2f * heightText), MidpointRounding.ToEven), 0, rowLabels.Count - 1);

        if (!fingerHeld && MathF.Abs(inertia) < minVelocity && dt > 0f)
        {
            inertia = 0f;
            bool keyed = keyTarget >= 0 && keyTarget < rowLabels.Count;
            float target = -RowPosition(keyed ? keyTarget : currentCenter) - m;
            // A key's step eases in faster than a released finger's snap.
            y += (target - y) * Clamp01((keyed ? 3f : 1f) * speedLerp * dt);
            if (MathF.Abs(target - y) < 0.01f) { y = target; keyTarget = -1; }
        }

        SetPosition(y);
        Restyle();

        int entry = GetCurrentValue();
        if (entry != reportedEntry)
        {
            reportedEntry = entry;
            onCenterChanged.Invoke(entry);
        }
    }

    // ---- keys ----

    /// <summary>Rows the keys of this frame ask for: arrows one, Page Up/Down a view, Home/End to the ends.</summary>
    int KeyStep()
    {
        if (Input.GetKeyDown(Key.Down)) return 1;
        if (Input.GetKeyDown(Key.Up)) return -1;
        int page = Math.Max(1, countCheck - 1);
        if (Input.GetKeyDown(Key.PageDown)) return page;
        if (Input.GetKeyDown(Key.PageUp)) return -page;
        if (!isInfinite && Input.GetKeyDown(Key.End)) return rowLabels.Count;
        if (!isInfinite && Input.GetKeyDown(Key.Home)) return -rowLabels.Count;
        return 0;
    }

    /// <summary>
    /// The selected wheel takes the keys; with none selected and no field typing, the first wheel in
    /// reading order that nothing covers does (the one picker of a page answers at once).
    /// </summary>
    bool TakesKeys()
    {
        var selected = EventSystem.Selected;
        if (selected == this) return true;
        if (selected is IKeyboardSelectable || EventSystem.Focused != null || Rect == null) return false;
        if (!EventSystem.IsReachable(Owner, inScroll: false)) return false;
        var scene = Owner.Scene;
        if (scene == null) return false;
        var me = Rect.WorldBounds;
        foreach (var other in scene.FindAll<ScrollMechanic>())
        {
            if (other == this || !other.CanSelect || other.Rect == null) continue;
            var b = other.Rect.WorldBounds;
            bool before = b.yMax > me.yMax + 1f || MathF.Abs(b.yMax - me.yMax) <= 1f && b.x < me.x;
            if (before && EventSystem.IsReachable(other.Owner, inScroll: false)) return false;
        }
        return true;
    }

    void StepRows(int step)
    {
        int from = keyTarget >= 0 ? keyTarget : currentCenter;
        keyTarget = Math.Clamp(from + step, 0, rowLabels.Count - 1);
        inertia = 0f;
        isDragging = false;
    }

    float Coast(float y, float L, float dt)
    {
        if (y + inertia < 0f)
        {
            if (isElastic) { y += inertia; inertia *= Clamp01(1f - MathF.Abs(y) / maxElastic); }
            else if (!isInfinite) { y = 0f; inertia = 0f; }
            else y += inertia;
        }
        else if (y + inertia > L)
        {
            if (isElastic) { y += inertia; inertia *= Clamp01(1f - MathF.Abs(L - y) / maxElastic); }
            else if (!isInfinite) { y = L; inertia = 0f; }
            else y += inertia;
        }
        else
        {
            y += inertia;
            inertia -= inertia * Clamp01(inertiaSense * dt);
        }
        return y;
    }

    /// <summary>The top-anchored position of a row's centre in the content.</summary>
    float RowPosition(int row) => rowRects[row].anchoredPosition.Y;

    void SetPosition(float y)
    {
        if (contentTarget == null) return;
        var p = contentTarget.anchoredPosition;
        if (p.Y != y) contentTarget.anchoredPosition = new Vector2(p.X, y);
    }

    void BlankRows(int from, int to)
    {
        for (int i = Math.Max(0, from); i < to && i < rowLabels.Count; i++) rowLabels[i].fontSize = 0f;
    }

    /// <summary>Styles the rows that can be visible; the others keep their last style.</summary>
    void Restyle()
    {
        int count = rowLabels.Count;
        if (count == 0) return;
        float y = ContentPosition, m = middle, step = 2f * heightText;
        int k0 = Math.Max(0, (int)MathF.Ceiling((y - (m + heightText)) / step));
        int end = Math.Min(count, k0 + countCheck + 1);
        float span = m - padding;
        if (span <= 0f) span = 1e-3f;
        for (int k = k0; k < end; k++)
        {
            var label = rowLabels[k];
            if (!label.IsAlive()) continue;
            float offset = m + y + RowPosition(k);
            float g = Clamp01(1f - MathF.Abs(offset) / span);
            float shift = curveShift(1f - g);
            float ty = offset > 0f ? -shiftUp * shift : shiftDown * shift;
            var lr = label.rectTransform;
            var lp = lr.anchoredPosition;
            if (lp.Y != ty) lr.anchoredPosition = new Vector2(lp.X, ty);
            float size = (int)(maxFontSize * curve(g));
            label.fontSize = size;
            label.maxSize = size;
            float alpha = colorPad < 1f ? Clamp01((g - colorPad) / (1f - colorPad)) : 0f;
            var c = label.color;
            if (c.a != alpha) label.color = c.WithAlpha(alpha);
        }
    }

    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
