using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>One tab of a menu that follows the navigator: its look when marked and its status markers.</summary>
public class ViewHandlerMenuItem : Component
{
    public Image? buttonImage;
    public SceneObject? arrow;
    public RectTransformAnimation_Animate? highlightAnimation;
    public SceneObject? finishedNotificationGrafic;
    public SceneObject? lockedNotificationGrafic;
    public SceneObject? myTurnNotificationGrafic;
    public SceneObject? waitNotificationGrafic;

    /// <summary>The page this tab stands for.</summary>
    public string viewId = "";

    /// <summary>True while this tab is the current page's tab.</summary>
    public bool Marked { get; private set; }

    public void SetMarked(bool on)
    {
        Marked = on;
        if (buttonImage != null) buttonImage.color = buttonImage.color.WithAlpha(on ? 1f : 0.5f);
        arrow?.SetActive(on);
    }

    /// <summary>Shows any of the finished, my-turn or wait markers.</summary>
    public bool ShowsMarker =>
        Shown(finishedNotificationGrafic) || Shown(myTurnNotificationGrafic) || Shown(waitNotificationGrafic);

    static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;
}

/// <summary>A strip of tabs that follows the current page: it marks the page's tab and centres it.</summary>
public class ViewsHandlerMenu : Component
{
    public ScrollView? scrollRect;
    public UiRect? maskRectTransform;
    public ViewsHandler? viewsHandler;
    public List<ViewHandlerMenuItem> menuItems = new();
    public string previousPageId = "";
    public float duration = 0.45f;
    public float startTime;
    public TweeningFunctions tweeningFunctions = TweeningFunctions.Shared;
    public TweenName tweenName = TweenName.OutCubic;
    public Vector2 fromPosition, toPosition;

    static readonly Vector2 Middle = new(0.5f, 0.5f);
    bool scrolling;

    protected override void OnCreated()
    {
        maskRectTransform ??= ScrollCentring.FindArea(Owner);
    }

    protected override void OnUpdate()
    {
        if (viewsHandler != null && viewsHandler.pageId != previousPageId)
        {
            string pageId = viewsHandler.pageId;
            for (int i = 0; i < menuItems.Count; i++)
            {
                var item = menuItems[i];
                if (!item.IsAlive()) continue;
                bool current = item.viewId == pageId;
                if (current) Centre(item);
                item.SetMarked(current);
            }
            previousPageId = pageId;
        }
        if (scrolling) scrolling = ScrollCentring.Ease(scrollRect, tweenName, startTime, duration, fromPosition, toPosition);
    }

    /// <summary>Forgets the page last seen, so the next frame marks and centres again (after the tabs changed).</summary>
    public void Refresh() => previousPageId = "\0";

    void Centre(ViewHandlerMenuItem item)
    {
        var target = item.Owner.Rect;
        if (scrollRect == null || target == null) return;
        // Layout first: tabs made this frame have no place yet.
        target.ForceLayout();
        var area = maskRectTransform ?? scrollRect.viewport ?? scrollRect.Owner.Rect!;
        fromPosition = scrollRect.normalizedPosition;
        toPosition = ScrollCentring.Target(scrollRect, area, target, Middle);
        startTime = Time.Now;
        scrolling = true;
    }

    /// <summary>
    /// Plays the highlight of the first tab without a finished, my-turn or wait marker; every other tab's
    /// highlight is reset.
    /// </summary>
    public void HighlightNextMenuItems()
    {
        bool found = false;
        for (int i = 0; i < menuItems.Count; i++)
        {
            var item = menuItems[i];
            if (!item.IsAlive()) continue;
            var anim = item.highlightAnimation;
            if (!found && !item.ShowsMarker)
            {
                found = true;
                if (anim != null && !anim.animating) anim.StartAnimation();
                continue;
            }
            anim?.Reset();
        }
    }
}
