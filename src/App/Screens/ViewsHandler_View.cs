using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>The navigator's handle on a page, popup, overlay or wrapper; on the root object of its template.</summary>
public class ViewsHandler_View : Component
{
    public ViewsHandler? theViewsHandler;
    public GroupSettings? canvasGroup;
    public ViewType theViewType;
    public SceneObject? wrapperInner;
    public Template? dimPageTemplate;
    public bool subViewsTriggerEvents;
    public EventSlot animateInStart = new();
    public EventSlot animateInFinished = new();
    public EventSlot animateOutStart = new();
    public EventSlot animateOutFinished = new();
    public EventSlot onFocus = new();
    public EventSlot onReleasedFocus = new();
    public bool destroyAfterAnimateOutFinished;
    public ViewsHandler_View? parentView;
    public bool destroyOnLeaveParentView = true;
    public List<ViewsHandler_View> subViews = new();
    public UiRect? rectTransform;
    public SceneObject? viewContainer;
    public UiRect? viewContainerRectTransform;
    public bool nonBlockingSubView;
    public bool freezeInteractable;
    public bool alwaysInteractable;
    public bool parentSubViewInner;

    /// <summary>Set by the navigator on the instance of a branch's wrapper template.</summary>
    public bool IsWrapper { get; internal set; }

    /// <summary>Alive and not on its way out (destruction takes effect at the end of the frame).</summary>
    internal bool IsLive => !IsDestroyed && Owner != null && !Owner.IsDestroyed && !Owner.IsDestroyPending;

    SceneObject? dimLayer;
    Action? fadeDim;

    public void RemoveView()
    {
        Log.Info("Remove view");
        theViewsHandler?.RemoveView(this);
    }

    public void DestroyView() => theViewsHandler?.DestroyView(this);

    public void DestroyViewContainer()
    {
        if (viewContainer != null) SceneObject.Destroy(viewContainer);
    }

    /// <summary>
    /// Puts a dimming layer from <see cref="dimPageTemplate"/> right below this view's container and fades
    /// it out when this view starts to leave. Content wires it to <see cref="animateInStart"/>.
    /// </summary>
    public void ShowDimPage()
    {
        if (dimPageTemplate == null || viewContainer?.Parent == null || dimLayer.IsAlive() && !dimLayer!.IsDestroyPending) return;
        var parent = viewContainer.Parent;
        dimLayer = dimPageTemplate.Instantiate(parent);
        dimLayer.SetSiblingIndex(viewContainer.SiblingIndex);
        if (fadeDim == null)
        {
            fadeDim = () => { if (dimLayer.IsAlive()) dimLayer!.GetComponent<ViewsHandler_DimPage>()?.FadeOut(); };
            animateOutStart.AddListener(fadeDim);
        }
    }

    protected override void OnDestroyed()
    {
        if (dimLayer.IsAlive()) SceneObject.Destroy(dimLayer);
    }
}
