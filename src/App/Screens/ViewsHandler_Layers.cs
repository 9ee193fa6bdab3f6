/*
 * Holds three small UI components that work on their own through the engine's start and update
 * calls. The dimming layer steps through its states and derives its alpha from the time since
 * startTime. The two sizing components compare sizes on each update and resize only on a
 * difference, one following its parent rect and the other the navigator's theRootSize.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>A dimming layer: fades in when it starts, fades out and removes itself on request.</summary>
public class ViewsHandler_DimPage : Component
{
    /// <summary>
    /// Moves from empty to FadeIn and Visible, then to FadeOut and Hidden; FadeOut can also cut in
    /// before Visible.
    /// </summary>
    public string state = "";
    public float fadeDuration = 0.5f;
    public GroupSettings? canvasGroup;
    public float startTime;

    protected override void OnCreated()
    {
        canvasGroup ??= GetComponent<GroupSettings>();
        // Starts transparent, so the layer does not show at full strength before its first update.
        if (canvasGroup != null) canvasGroup.alpha = 0f;
    }

    protected override void OnStart()
    {
        // A fade-out requested before the start must not be turned back into a fade-in.
        if (state == "FadeOut" || state == "Hidden") return;
        state = "FadeIn";
        startTime = Time.Now;
    }

    public void FadeOut()
    {
        // A second request is ignored, so the fade does not restart. For the shift of startTime
        // below, take an alpha of 0.4 and a duration of 0.5: it lies 0.3 back, f begins at 0.6,
        // and 1 - f is again 0.4.
        if (state == "FadeOut" || state == "Hidden") return;
        if (canvasGroup == null)
        {
            state = "Hidden";
            SceneObject.Destroy(Owner);
            return;
        }
        // Start from the alpha shown now, so an early fade-out does not flash to full dimming.
        startTime = Time.Now - (1f - canvasGroup.alpha) * fadeDuration;
        state = "FadeOut";
    }

    protected override void OnUpdate()
    {
        if (canvasGroup == null) return;
        // Without a positive duration, f is 2, which completes either fade in one update and
        // avoids dividing by zero.
        float f = fadeDuration > 0f ? (Time.Now - startTime) / fadeDuration : 2f;
        if (state == "FadeIn")
        {
            canvasGroup.alpha = Math.Clamp(f, 0f, 1f);
            if (f >= 1f) state = "Visible";
        }
        else if (state == "FadeOut")
        {
            canvasGroup.alpha = Math.Clamp(1f - f, 0f, 1f);
            if (f > 1f)
            {
                state = "Hidden";
                SceneObject.Destroy(Owner);
            }
        }
    }
}

/// <summary>Keeps a UI rect as large as its parent rect.</summary>
public class ViewsHandler_SetToParentSize : Component
{
    public UiRect? theRectTransform;
    public UiRect? parentRectTransform;
    public Vector2 parentSize;

    protected override void OnStart()
    {
        theRectTransform ??= Rect;
        parentRectTransform ??= theRectTransform?.parent;
        Apply(force: true);
    }

    protected override void OnUpdate() => Apply(force: false);

    void Apply(bool force)
    {
        if (theRectTransform == null || parentRectTransform == null) return;
        var size = new Vector2(parentRectTransform.width, parentRectTransform.height);
        // The rect's own size is compared too, so a change made to it elsewhere is undone on the
        // next update.
        if (!force && size == parentSize && size == new Vector2(theRectTransform.width, theRectTransform.height)) return;
        parentSize = size;
        theRectTransform.SetSize(size);
    }
}

/// <summary>Keeps a UI rect as large as the navigator's root.</summary>
public class ViewsHandler_SetToRootSize : Component
{
    public ViewsHandler? theViewsHandler;
    public UiRect? theRectTransform;

    protected override void OnStart()
    {
        theRectTransform ??= Rect;
        Apply();
    }

    protected override void OnUpdate() => Apply();

    void Apply()
    {
        if (theViewsHandler == null || theRectTransform == null) return;
        var size = theViewsHandler.theRootSize;
        if (new Vector2(theRectTransform.width, theRectTransform.height) != size) theRectTransform.SetSize(size);
    }
}
