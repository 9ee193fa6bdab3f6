/*
 * Keeps a tree of pages, builds their views from templates when they are needed, and moves between
 * them with or without animation. GoPage, AddSubView, GoBack and CloseSubViews end any running
 * transition, pick a top and a bottom view and hand them to AnimateView; GoPage without animation
 * applies the end state itself. AdvanceTransition must then be called every frame: it places both
 * views until the time is up, and AnimateViewFinished hides, destroys, refocuses and re-enables
 * views. They share pageTreePath, which names the current page, and the transition fields topView,
 * bottomView, animationStartTime and animating.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Screens;

/// <summary>
/// The navigator: one page tree, exactly one current page, popups and overlays stacked on it as
/// subviews, and animated transitions between a top and a bottom view.
/// </summary>
public sealed class ViewsHandler : DataAsset
{
    /// <summary>
    /// One-shot request: AnimateViewFinished clears it, then destroys the page views and wrappers
    /// that the current page does not need. It stays set through a GoPage without animation and
    /// takes effect when a later transition ends.
    /// </summary>
    public bool destroyAllOtherPagesOnAnimationEndOnce;
    public SceneObject? theRoot;
    public Vector2 theRootSize;
    public PageTree pageTree = new();
    /// <summary>
    /// Child indexes from the root, then the page's index among the siblings of the branch reached:
    /// [2, 1] is pageTree.children[2].siblings[1]. Empty means that no page is open yet. GoPage
    /// changes it at the start of a transition, not at the end.
    /// </summary>
    public List<int> pageTreePath = new();
    public string pageId = "";
    public string startId = "Start";
    /// <summary>
    /// Optional. When null, AddViewContainer builds a plain container and attaches a
    /// ViewsHandler_SetToRootSize to keep it at the root's size.
    /// </summary>
    public Template? viewContainerTemplate;
    /// <summary>
    /// The pair in the current transition, meaningful only while animating is true. Either can be a
    /// wrapper instead of a page, and either can be null, as bottomView is when the first page
    /// opens.
    /// </summary>
    public ViewsHandler_View? topView, bottomView;
    /// <summary>
    /// Pause added to a transition's length, in the unit of Time.Now. It delays the top view on
    /// Appear and the bottom view on Disappear.
    /// </summary>
    public float timeBetween;
    /// <summary>
    /// Appear means that the top view enters over the bottom one; Disappear means that the top view
    /// leaves and reveals it.
    /// </summary>
    public ViewAnimationType theViewAnimationType;
    public float animationStartTime;
    public bool animating;
    /// <summary>
    /// The page last arrived at, taken from inside its wrapper. During an animated page change it
    /// still holds the old page, while pageTreePath already points at the new one.
    /// </summary>
    public ViewsHandler_View? activePageView;
    public ViewsHandler_View? focusView;
    /// <summary>
    /// True plays the two animations one after the other, false plays them together. Kinds reads
    /// this flag when the top view is a page and the next one when it is a subview.
    /// </summary>
    public bool playPageConsecutive;
    public bool playSubViewsConsecutive = true;

    /// <summary>
    /// The names in these three groups give the lookup: add or remove follows theViewAnimationType,
    /// page, popup or overlay follows the kind of the view being moved, and top or bottom follows
    /// its role. A null animation moves nothing and counts as zero length.
    /// </summary>
    public RectTransformAnimation? addPageTopAnimation, addPageBottomAnimation;
    public bool reverseAddPageBottomAnimation;
    public Vector2 addPageBottomCanvasOffset;
    public RectTransformAnimation? removePageTopAnimation;
    public bool reverseRemovePageTopAnimation;
    public RectTransformAnimation? removePageBottomAnimation;
    public Vector2 removePageBottomCanvasOffset;
    public bool reverseRemovePageBottomAnimation;

    public RectTransformAnimation? addPopupTopAnimation, addPopupBottomAnimation;
    public bool reverseAddPopupBottomAnimation;
    public Vector2 addPopupBottomCanvasOffset;
    public RectTransformAnimation? removePopupTopAnimation;
    public bool reverseRemovePopupTopAnimation;
    public RectTransformAnimation? removePopupBottomAnimation;
    public Vector2 removePopupBottomCanvasOffset;
    public bool reverseRemovePopupBottomAnimation;

    public RectTransformAnimation? addOverlayTopAnimation, addOverlayBottomAnimation;
    public bool reverseAddOverlayBottomAnimation;
    public Vector2 addOverlayBottomCanvasOffset;
    public RectTransformAnimation? removeOverlayTopAnimation;
    public bool reverseRemoveOverlayTopAnimation;
    public RectTransformAnimation? removeOverlayBottomAnimation;
    public Vector2 removeOverlayBottomCanvasOffset;
    public bool reverseRemoveOverlayBottomAnimation;

    /// <summary>
    /// Shared by the lookups that find no page, so it must not be written to. GoPage stores views
    /// only in records found through FindInTree.
    /// </summary>
    static readonly ViewData EmptyView = new();

    /// <summary>
    /// A record can still refer to a view that is no longer live. This test makes such a view count
    /// as absent, so GoPage builds it again.
    /// </summary>
    static bool Live(ViewsHandler_View? v) => v != null && v.IsLive;

    // ---- tree ----

    /// <summary>Depth first: a level's own pages before its sub-branches. Null when the id is not in the tree.</summary>
    public List<int>? FindInTree(string id) => FindIn(pageTree, id, new List<int>());

    /// <summary>
    /// The one path list is extended before each descent and shortened after it, so a match must
    /// return a copy. If an id occurs twice, the first match in search order wins and the other
    /// page cannot be reached by id.
    /// </summary>
    static List<int>? FindIn(PageTree branch, string id, List<int> path)
    {
        for (int i = 0; i < branch.siblings.Count; i++)
            if (branch.siblings[i].id == id) return new List<int>(path) { i };
        for (int i = 0; i < branch.children.Count; i++)
        {
            path.Add(i);
            var found = FindIn(branch.children[i], id, path);
            path.RemoveAt(path.Count - 1);
            if (found != null) return found;
        }
        return null;
    }

    public PageTree PageTreeFromPageTreePath(List<int> path)
    {
        // The last entry is a sibling index, so the walk stops before it: [2, 0, 1] gives
        // children[2].children[0], and a path of one entry gives the root.
        var branch = pageTree;
        for (int i = 0; i < path.Count - 1; i++) branch = branch.children[path[i]];
        return branch;
    }

    /// <summary>The page at a path; an empty record for the empty path.</summary>
    public ViewData ViewFromPageTreePath(List<int> path)
    {
        if (path.Count == 0) return EmptyView;
        var branch = PageTreeFromPageTreePath(path);
        int last = path[^1];
        // A level with no page at this index gives the empty record instead of an exception, which
        // matters when GoBack asks for sibling 0 of a level without pages.
        return last < branch.siblings.Count ? branch.siblings[last] : EmptyView;
    }

    /// <summary>The last subview of the page's view, or the page's view.</summary>
    public static ViewsHandler_View? GetTopView(ViewData page)
    {
        // AddSubView appends, so the last entry is the newest. Non-blocking subviews are not in
        // the list and so are not returned here.
        var v = Live(page.view) ? page.view : null;
        if (v == null) return null;
        return v.subViews.Count > 0 ? v.subViews[^1] : v;
    }

    /// <summary>
    /// Null before the first page opens and after the current page's view was destroyed.
    /// AddSubView, GoBack and CloseSubViews then return without opening or closing anything.
    /// </summary>
    ViewsHandler_View? CurrentPageView => Live(ViewFromPageTreePath(pageTreePath).view) ? ViewFromPageTreePath(pageTreePath).view : null;

    // ---- operations ----

    public void Init()
    {
        // With animating and the path cleared first, GoPage finds no transition to finish and no
        // page to leave. Views still live in the tree are not destroyed, and the start page reuses
        // its own.
        animating = false;
        topView = bottomView = null;
        timeBetween = 0f;
        pageTreePath = new List<int>();
        pageId = "";
        GoPage(startId, false, 0f);
    }

    /// <summary>Animated go with no pause (a handy hook for buttons and tests).</summary>
    public void TestGo(string viewId) => GoPage(viewId, true, 0f);

    public void GoPage(string viewId, bool doAnimate, float theTimeBetween)
    {
        var from = ViewFromPageTreePath(pageTreePath);
        // The current page or an unknown id returns before anything changes, so a running
        // transition simply continues.
        if (viewId == from.id) return;
        var path = FindInTree(viewId);
        if (path == null) return;
        // Finishing runs listeners and can destroy views or change the page, so the current page
        // is read again afterwards. The target's path stays valid because it depends only on the
        // ids in the tree.
        FinishRunningTransition();
        from = ViewFromPageTreePath(pageTreePath);
        timeBetween = theTimeBetween;
        pageId = viewId;

        var branch = PageTreeFromPageTreePath(path);
        // The wrapper belongs to the branch and is shared by its pages. It is built on the first
        // visit and laid out before a page is put into it.
        if (branch.wrapperTemplate != null && !Live(branch.wrapperView))
        {
            branch.wrapperView = InstantiateView(branch.wrapperTemplate, null, ViewType.Page, true);
            branch.wrapperView?.rectTransform?.ForceLayout();
        }
        var parent = Live(branch.wrapperView) ? branch.wrapperView : null;

        var to = ViewFromPageTreePath(path);
        // A live view is reused as it was left; only a missing or destroyed one is built from its
        // template.
        if (!Live(to.view))
        {
            to.view = to.template == null ? null : InstantiateView(to.template, parent, ViewType.Page, false);
        }
        var toView = to.view;
        if (toView == null) { Log.Error("Page " + viewId + " has no view template"); return; }
        // A wrapper lists just the page being shown, which is the entry that Inner and
        // ViewSetInteractable read. The page shown before drops out of this list but stays alive
        // in its tree record.
        if (parent != null) parent.subViews = new List<ViewsHandler_View> { toView };

        var fromView = Live(from.view) ? from.view : null;
        ViewsHandler_View? oldView = fromView;
        ViewsHandler_View newView = toView;
        // Also true when neither page has a wrapper; the pages themselves then move. Going from a
        // page in wrapper W to an unwrapped page makes W the old view and the page the new one.
        bool sharedParent = oldView?.parentView == newView.parentView;
        if (!sharedParent)
        {
            // Between wrappers the wrappers move; the pages inside them stay in place.
            if (oldView?.parentView != null) { ParkAtOrigin(oldView); oldView = oldView.parentView; }
            if (newView.parentView is { } wrapper) { ParkAtOrigin(newView); newView = wrapper; }
        }

        // Path length is the page's depth, and a shorter new path counts as going back: [2, 1] to
        // [0] is Disappear, with the old view leaving on top. The same or a greater depth, such as
        // [0] to [1], is Appear.
        int oldLength = pageTreePath.Count;
        pageTreePath = path;
        var type = path.Count < oldLength ? ViewAnimationType.Disappear : ViewAnimationType.Appear;
        var top = type == ViewAnimationType.Disappear ? oldView : newView;
        var bottom = type == ViewAnimationType.Disappear ? newView : oldView;

        if (doAnimate)
        {
            AnimateView(type, top, bottom);
            return;
        }

        // AnimateViewFinished does not run on this route, so focus, visibility, input and the
        // removal of subviews are settled here. The animate-in and animate-out events are not
        // sent.
        if (focusView != null) ReleaseFocus(focusView);
        if (fromView != null)
        {
            ViewSetInteractable(fromView, false);
            fromView.viewContainer?.SetActive(false);
            DestroySubViewsOnLeave(fromView);
        }
        // A wrapper left behind is hidden, and the new one is brought into view, not left parked.
        if (oldView != null && oldView != fromView && oldView != newView) oldView.viewContainer?.SetActive(false);
        if (newView != toView) ShowAtOrigin(newView);
        ShowAtOrigin(toView);
        ViewSetInteractable(toView, true);
        activePageView = toView;
        SetFocus();
        PageTreeSetAlwaysInteractable(true);
    }

    static void ParkAtOrigin(ViewsHandler_View v)
    {
        // Zero is the shown position. A page must sit there inside its wrapper, or it would stay
        // outside the visible area when the wrapper moves in.
        if (v.viewContainerRectTransform != null) v.viewContainerRectTransform.anchoredPosition = Vector2.Zero;
    }

    static void ShowAtOrigin(ViewsHandler_View v)
    {
        ParkAtOrigin(v);
        v.viewContainer?.SetActive(true);
    }

    /// <summary>Opens a popup or overlay on the current page. Null when refused.</summary>
    public ViewsHandler_View? AddSubView(Template theView, float theTimeBetween, bool addIfSubviews)
    {
        // The page and its top view are looked up only after this, because the end of a transition
        // can destroy the view that was on top.
        FinishRunningTransition();
        var page = CurrentPageView;
        if (page == null) return null;
        if (page.subViews.Count > 0 && !addIfSubviews) return null;
        timeBetween = theTimeBetween;
        // Read before the new view joins the list; afterwards GetTopView would return the new view
        // itself.
        var bottom = GetTopView(ViewFromPageTreePath(pageTreePath));
        var view = InstantiateView(theView, page, ViewType.Popup, false);
        if (view == null) return null;
        // Left out of the list, a non-blocking view does not become the top view: the view below
        // keeps the focus, and GoBack passes over it.
        if (!view.nonBlockingSubView) page.subViews.Add(view);
        AnimateView(ViewAnimationType.Appear, view, bottom);
        return view;
    }

    public void GoBack()
    {
        // Closes the topmost subview if there is one, otherwise goes up one level. On a root page
        // without subviews nothing happens.
        FinishRunningTransition();
        var current = ViewFromPageTreePath(pageTreePath);
        var page = CurrentPageView;
        if (page == null) return;
        var top = GetTopView(current);
        if (page.subViews.Count == 0)
        {
            if (pageTreePath.Count > 1)
            {
                // Dropping the last index and zeroing the new last one selects the first page of
                // the parent branch: [2, 3, 1] becomes [2, 0], and [2, 1] becomes [0].
                var up = pageTreePath.GetRange(0, pageTreePath.Count - 1);
                up[^1] = 0;
                GoPage(ViewFromPageTreePath(up).id, true, 0f);
            }
            return;
        }
        // With subviews [A, B], B leaves and reveals A; with A alone, the page itself is revealed.
        var bottom = page.subViews.Count == 1 ? page : page.subViews[^2];
        top!.destroyAfterAnimateOutFinished = true;
        AnimateView(ViewAnimationType.Disappear, top, bottom);
    }

    public void RemoveView(ViewsHandler_View view)
    {
        // Only the topmost view leaves with an animation. One that lies lower is destroyed at
        // once, and the view on top stays.
        if (view == GetTopView(ViewFromPageTreePath(pageTreePath))) GoBack();
        else DestroyView(view);
    }

    public void CloseSubViews()
    {
        FinishRunningTransition();
        var page = CurrentPageView;
        if (page == null || page.subViews.Count == 0) return;
        timeBetween = 0f;
        while (page.subViews.Count > 1) DestroyView(page.subViews[0]);
        // DestroyView takes each view out of the list, so [A, B, C] has shrunk to C, the topmost,
        // which now leaves straight to the page.
        var last = page.subViews[0];
        last.destroyAfterAnimateOutFinished = true;
        AnimateView(ViewAnimationType.Disappear, last, page);
    }

    /// <summary>Destroys a view, its subviews first; a page destroyed this way is built anew on its next visit.</summary>
    public void DestroyView(ViewsHandler_View view)
    {
        // A view listed under itself is only dropped, as destroying it here would recurse without
        // end. The explicit Remove ensures that the list shrinks even if the subview's parentView
        // is another view.
        while (view.subViews.Count > 0)
        {
            var sub = view.subViews[0];
            if (sub == view) { view.subViews.RemoveAt(0); continue; }
            DestroyView(sub);
            view.subViews.Remove(sub);
        }
        view.parentView?.subViews.Remove(view);
        ForgetInTree(pageTree, view);
        // InstantiateView places the view's object under its container, so destroying the
        // container takes both.
        if (view.viewContainer != null) SceneObject.Destroy(view.viewContainer);
        else SceneObject.Destroy(view.Owner);
    }

    static void ForgetInTree(PageTree branch, ViewsHandler_View view)
    {
        // A view does not record its branch, so the whole tree is searched. Pages and wrappers can
        // match; popups and overlays are not stored in the tree.
        if (branch.wrapperView == view) branch.wrapperView = null;
        foreach (var s in branch.siblings) if (s.view == view) s.view = null;
        foreach (var c in branch.children) ForgetInTree(c, view);
    }

    public void DestroyAllOtherPagesOnAnimationEndOnce() => destroyAllOtherPagesOnAnimationEndOnce = true;

    public void PageTreeDestroyAllViewsExept(ViewsHandler_View? keep) => DestroyAllExcept(pageTree, keep);

    void DestroyAllExcept(PageTree branch, ViewsHandler_View? keep)
    {
        bool keepsHere = false;
        foreach (var s in branch.siblings)
        {
            // A null keep means that nothing is kept. Without the null test, a record with no view
            // would match it and spare the wrapper.
            if (s.view == keep && keep != null) { keepsHere = true; continue; }
            if (Live(s.view)) DestroyView(s.view!);
            s.view = null;
        }
        foreach (var c in branch.children) DestroyAllExcept(c, keep);
        // Destroying a wrapper destroys the page listed in it, so the wrapper around the kept page
        // must stay. Wrappers of other branches hold none of its parts and can go.
        if (!keepsHere && Live(branch.wrapperView)) DestroyView(branch.wrapperView!);
    }

    /// <summary>Empties every text input under the view.</summary>
    public static void ExitView(ViewsHandler_View? view)
    {
        if (view?.Owner == null) return;
        foreach (var field in view.Owner.GetComponentsInChildren<InputField>(includeInactive: true)) field.text = "";
    }

    // ---- focus and interactivity ----

    public void SetFocus()
    {
        // Depends on pageTreePath, which already names the new page during a transition. A
        // repeated call for the same view does nothing, so a button can call this at the start and
        // AnimateViewFinished again at the end.
        var top = GetTopView(ViewFromPageTreePath(pageTreePath));
        if (top == null || top == focusView) return;
        focusView = top;
        top.onFocus.Invoke();
    }

    public void ReleaseFocus(ViewsHandler_View? view)
    {
        // Only the focused view is told, so callers can pass whichever view is leaving without
        // checking first.
        if (view != null && view == focusView) view.onReleasedFocus.Invoke();
    }

    static void SetInteractable(ViewsHandler_View? v, bool on)
    {
        if (v == null || v.freezeInteractable || v.canvasGroup == null) return;
        v.canvasGroup.interactable = on;
    }

    /// <summary>Only the topmost view of a page takes input; frozen views are never touched.</summary>
    public void ViewSetInteractable(ViewsHandler_View? view, bool on)
    {
        if (view == null) return;
        // For a wrapper, the work is done on the page inside it, and the wrapper is switched along
        // with that page as its parent.
        if (view.IsWrapper && view.subViews.Count > 0) view = view.subViews[0];
        SetInteractable(view, false);
        // Only a page passes the change on to its parent, the wrapper. A popup's parent is the
        // page it covers, which must stay off.
        var parent = view.theViewType == ViewType.Page ? view.parentView : null;
        SetInteractable(parent, false);
        foreach (var sub in view.subViews) SetInteractable(sub, false);
        if (!on) return;
        // The views were all switched off above, so exactly one level comes back: for a page with
        // popups [A, B], B is on while A and the page stay off.
        SetInteractable(view.subViews.Count > 0 ? view.subViews[^1] : view, true);
        SetInteractable(parent, true);
    }

    public void PageTreeSetAlwaysInteractable(bool on) => SetAlwaysInteractable(pageTree, on);

    /// <summary>
    /// AnimateView calls this with false and the end step with true. It reaches flagged pages and
    /// wrappers in the whole tree, not just the current page.
    /// </summary>
    void SetAlwaysInteractable(PageTree branch, bool on)
    {
        foreach (var s in branch.siblings)
        {
            if (!Live(s.view)) continue;
            if (s.view!.alwaysInteractable) ViewSetInteractable(s.view, on);
            if (Live(s.view.parentView) && s.view.parentView!.alwaysInteractable) ViewSetInteractable(s.view.parentView, on);
        }
        foreach (var c in branch.children) SetAlwaysInteractable(c, on);
    }

    // ---- instances ----

    ViewsHandler_View? InstantiateView(Template template, ViewsHandler_View? parentView, ViewType expected, bool wrapper)
    {
        var obj = template.Build();
        var view = obj.GetComponent<ViewsHandler_View>();
        if (view == null)
        {
            Log.Error("Template " + template.Name + " has no ViewsHandler_View");
            return null;
        }
        // A handler already set on the view is kept, and DestroySubViewsOnLeave later destroys the
        // view through that handler.
        view.theViewsHandler ??= this;
        view.parentView = parentView;
        view.IsWrapper = wrapper;
        view.rectTransform = obj.Rect ?? obj.AddComponent<UiRect>();
        // Without group settings a view could not be switched off during transitions.
        view.canvasGroup ??= obj.GetComponent<GroupSettings>() ?? obj.AddComponent<GroupSettings>();
        _ = expected;
        // This reads parentView and theViewType, so parentView must be set before it, and the
        // view's object can only be attached after it.
        AddViewContainer(view);
        obj.SetParent(view.viewContainer);
        return view;
    }

    void AddViewContainer(ViewsHandler_View view)
    {
        SceneObject? parent;
        // Pages go into their wrapper's inner object, or the root without a wrapper. A subview of
        // a wrapped page goes into the wrapper's container, beside the wrapper's own content,
        // unless parentSubViewInner keeps it in the page's container.
        if (view.theViewType == ViewType.Page) parent = view.parentView?.wrapperInner ?? theRoot;
        else
        {
            var page = view.parentView;
            parent = page?.parentView != null && !view.parentSubViewInner ? page.parentView.viewContainer : page?.viewContainer;
        }
        var container = viewContainerTemplate?.Build() ?? new SceneObject();
        container.Name = view.theViewType + "Container";
        var rect = container.Rect ?? container.AddComponent<UiRect>();
        if (viewContainerTemplate == null)
            container.AddComponent<ViewsHandler_SetToRootSize>(s => { s.theViewsHandler = this; s.theRectTransform = rect; });
        container.SetParent(parent ?? theRoot);
        // Matching anchors and pivot let position zero line the container up with its parent. The
        // parking position below scales with the root: a root of 400 by 800 parks it at (800,
        // 1600).
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.pivot = new Vector2(0, 1);
        rect.sizeDelta = theRootSize;
        // Parked outside the visible area until an animation moves it in.
        rect.anchoredPosition = new Vector2(2f * theRootSize.X, 2f * theRootSize.Y);
        view.viewContainer = container;
        view.viewContainerRectTransform = rect;
    }

    static void DestroySubViewsOnLeave(ViewsHandler_View? view)
    {
        if (view == null) return;
        // Runs backwards because DestroyView removes entries from this same list. The bounds test
        // covers the case where one destruction removed more than one entry.
        for (int i = view.subViews.Count - 1; i >= 0; i--)
        {
            if (i >= view.subViews.Count) continue;
            var sub = view.subViews[i];
            if (sub.destroyOnLeaveParentView && sub.theViewsHandler != null) sub.theViewsHandler.DestroyView(sub);
        }
    }

    // ---- transitions ----

    static ViewsHandler_View? Inner(ViewsHandler_View? v) =>
        v != null && v.IsWrapper && v.subViews.Count > 0 ? v.subViews[0] : v;

    void AnimateView(ViewAnimationType type, ViewsHandler_View? top, ViewsHandler_View? bottom)
    {
        // The callers have already done this, but a listener run by that step can have started yet
        // another transition, which must end before the fields below are overwritten.
        FinishRunningTransition();
        PageTreeSetAlwaysInteractable(false);
        theViewAnimationType = type;
        topView = top;
        bottomView = bottom;
        animationStartTime = Time.Now;
        animating = true;

        if (top != null)
        {
            top.viewContainer?.SetActive(true);
            ViewSetInteractable(top, false);
            // Movement applies to the wrapper, but events go to the page inside it, so pages get
            // them with or without a wrapper.
            var ev = Inner(top)!;
            if (ev != top) ev.viewContainer?.SetActive(true);
            DrawAbove(top, bottom);
            if (type == ViewAnimationType.Disappear) ev.animateOutStart.Invoke(); else ev.animateInStart.Invoke();
        }
        // The start event above can run a listener that begins another transition. The fields then
        // belong to that one, and the rest of this setup is skipped.
        if (bottom != null && animating && topView == top)
        {
            ViewSetInteractable(bottom, false);
            var ev = Inner(bottom)!;
            // A revealed wrapper was switched off when it was left; bring it back with its page.
            bottom.viewContainer?.SetActive(true);
            ev.viewContainer?.SetActive(true);
            if (type == ViewAnimationType.Disappear)
            {
                // A view below a popup or overlay keeps showing, so it hears of the change only if
                // it asks for that with subViewsTriggerEvents. A page change always tells it.
                if (IsPage(top) || ev.subViewsTriggerEvents) ev.animateInStart.Invoke();
            }
            else if (top == null || IsPage(top) || ev.subViewsTriggerEvents) ev.animateOutStart.Invoke();
        }
        // First frame now, so nothing shows at a stale place before the next frame.
        if (animating && topView == top) ApplyTransitionFrame(0f);
    }

    static bool IsPage(ViewsHandler_View? v) => v != null && v.theViewType == ViewType.Page;

    /// <summary>The entering or leaving view must draw over the one it covers or reveals.</summary>
    static void DrawAbove(ViewsHandler_View top, ViewsHandler_View? bottom)
    {
        var a = top.viewContainer;
        var b = bottom?.viewContainer;
        // Order can only be compared between containers under one parent; a top view that is
        // already higher is left where it is.
        if (a == null || b == null || a.Parent != b.Parent) return;
        int bi = b.SiblingIndex;
        if (a.SiblingIndex < bi) a.SetSiblingIndex(bi);
    }

    static float Duration(RectTransformAnimation? a) => a?.theDuration ?? 0f;

    /// <summary>Length of the current transition; always from the page-add animations, whatever the kinds.</summary>
    float TotalLength(bool same, bool consecutive)
    {
        // With a top of 0.3, a bottom of 0.2 and a pause of 0.1, the length is 0.6 when played in
        // turn and 0.4 when played together. When only the top view moves, it is 0.3 plus 0.1.
        float length = Duration(addPageTopAnimation);
        if (same)
        {
            float bottomLength = Duration(addPageBottomAnimation);
            length = consecutive ? length + bottomLength : MathF.Max(length, bottomLength);
        }
        return length + timeBetween;
    }

    void Kinds(out bool same, out bool consecutive)
    {
        // Popups and overlays count as one kind. A missing bottom view counts as no page, so the
        // first page moves alone.
        same = IsPage(topView) == IsPage(bottomView);
        consecutive = IsPage(topView) ? playPageConsecutive : playSubViewsConsecutive;
    }

    /// <summary>Advances the running transition; called every frame by the root component.</summary>
    public void AdvanceTransition()
    {
        if (!animating) return;
        // The frame is applied before the end is tested, so the views get their late position
        // before the finishing step. With a total length of zero, the transition ends on the first
        // call after time has moved on.
        float elapsed = Time.Now - animationStartTime;
        ApplyTransitionFrame(elapsed);
        Kinds(out bool same, out bool consecutive);
        if (elapsed > TotalLength(same, consecutive)) AnimateViewFinished();
    }

    void ApplyTransitionFrame(float elapsed)
    {
        Kinds(out bool same, out bool consecutive);
        float length = TotalLength(same, consecutive);
        // A view can be destroyed while it is moving, for example through RemoveView. It is then
        // skipped, but its kind still selects the animations and timing.
        var top = Live(topView) ? topView : null;
        var bottom = Live(bottomView) ? bottomView : null;
        RectTransformAnimation? topAnimation, bottomAnimation;
        Vector2 bottomOffset;
        bool bottomReverse;
        float topTime, bottomTime;
        if (theViewAnimationType == ViewAnimationType.Appear)
        {
            topAnimation = AddTop(topView);
            AddBottom(bottomView, out bottomAnimation, out bottomOffset, out bottomReverse);
            // On Appear in turn, the bottom view goes first. With a bottom animation of 0.2 and a
            // pause of 0.1, topTime is -0.05 at 0.25 and reaches zero at 0.3.
            topTime = elapsed - (consecutive && same ? Duration(bottomAnimation) : 0f) - timeBetween;
            bottomTime = bottomReverse ? 1f - elapsed : elapsed;
        }
        else
        {
            RemoveTop(topView, out topAnimation, out bool topReverse);
            RemoveBottom(bottomView, out bottomAnimation, out bottomOffset, out bottomReverse);
            topTime = topReverse ? length - elapsed : elapsed;
            // On Disappear the order turns round: the revealed view waits for the leaving one.
            // With a top animation of 0.3 and a pause of 0.1, b is 0.1 at 0.5.
            float b = elapsed - (consecutive && same ? Duration(topAnimation) : 0f) - timeBetween;
            bottomTime = bottomReverse ? length - b : b;
        }
        if (top != null)
            topAnimation?.RectTransformAnimationFrame(topTime, top.viewContainer, top.viewContainerRectTransform, top.rectTransform,
                top.canvasGroup, theRootSize, Vector2.Zero);
        // A popup over a page (or a page over a popup) leaves the view below still.
        if (same && bottom != null)
            bottomAnimation?.RectTransformAnimationFrame(bottomTime, bottom.viewContainer, bottom.viewContainerRectTransform,
                bottom.rectTransform, bottom.canvasGroup, theRootSize, bottomOffset);
    }

    RectTransformAnimation? AddTop(ViewsHandler_View? v) => v?.theViewType switch
    {
        ViewType.Popup => addPopupTopAnimation,
        ViewType.Overlay => addOverlayTopAnimation,
        _ => addPageTopAnimation,
    };

    void AddBottom(ViewsHandler_View? v, out RectTransformAnimation? animation, out Vector2 offset, out bool reverse)
    {
        // The bottom view's own kind decides, not that of the view above it: an overlay opened
        // over a popup moves the popup with the popup set. A missing view falls to the page set.
        switch (v?.theViewType)
        {
            case ViewType.Popup: animation = addPopupBottomAnimation; offset = addPopupBottomCanvasOffset; reverse = reverseAddPopupBottomAnimation; break;
            case ViewType.Overlay: animation = addOverlayBottomAnimation; offset = addOverlayBottomCanvasOffset; reverse = reverseAddOverlayBottomAnimation; break;
            default: animation = addPageBottomAnimation; offset = addPageBottomCanvasOffset; reverse = reverseAddPageBottomAnimation; break;
        }
    }

    void RemoveTop(ViewsHandler_View? v, out RectTransformAnimation? animation, out bool reverse)
    {
        switch (v?.theViewType)
        {
            case ViewType.Popup: animation = removePopupTopAnimation; reverse = reverseRemovePopupTopAnimation; break;
            case ViewType.Overlay: animation = removeOverlayTopAnimation; reverse = reverseRemoveOverlayTopAnimation; break;
            default: animation = removePageTopAnimation; reverse = reverseRemovePageTopAnimation; break;
        }
    }

    void RemoveBottom(ViewsHandler_View? v, out RectTransformAnimation? animation, out Vector2 offset, out bool reverse)
    {
        switch (v?.theViewType)
        {
            case ViewType.Popup: animation = removePopupBottomAnimation; offset = removePopupBottomCanvasOffset; reverse = reverseRemovePopupBottomAnimation; break;
            case ViewType.Overlay: animation = removeOverlayBottomAnimation; offset = removeOverlayBottomCanvasOffset; reverse = reverseRemoveOverlayBottomAnimation; break;
            default: animation = removePageBottomAnimation; offset = removePageBottomCanvasOffset; reverse = reverseRemovePageBottomAnimation; break;
        }
    }

    /// <summary>
    /// A new transition must not cut the running one short of its finishing step: that would leave views
    /// non-interactable, containers visible, leaving views alive and focus events unsent.
    /// </summary>
    void FinishRunningTransition()
    {
        if (!animating) return;
        Kinds(out bool same, out bool consecutive);
        // Moves both views to their end positions first, since the finishing step changes
        // visibility and input but not position.
        ApplyTransitionFrame(TotalLength(same, consecutive));
        AnimateViewFinished();
    }

    void AnimateViewFinished()
    {
        // Cleared first so that a listener called below can start a transition without finishing
        // this one a second time. The locals are needed because such a listener replaces topView
        // and bottomView.
        animating = false;
        var top = topView;
        var bottom = bottomView;
        var topInner = Inner(top);
        var bottomInner = Inner(bottom);
        if (theViewAnimationType == ViewAnimationType.Disappear)
        {
            ReleaseFocus(topInner);
            if (IsPage(bottom))
            {
                ExitView(top);
                activePageView = bottomInner;
            }
            if (top != null)
            {
                top.viewContainer?.SetActive(false);
                if (topInner != top) topInner?.viewContainer?.SetActive(false);
                topInner?.animateOutFinished.Invoke();
            }
            if (IsPage(top))
            {
                DestroySubViewsOnLeave(topInner);
                bottomInner?.animateInFinished.Invoke();
            }
            else if (bottom != null && bottom.subViewsTriggerEvents) bottomInner?.animateInFinished.Invoke();
            // Comes after animateOutFinished, so listeners still find the view alive.
            if (top != null && top.destroyAfterAnimateOutFinished && top.IsLive) DestroyView(top);
            // Must follow the destruction. While a closed popup is still in the page's list,
            // ViewSetInteractable would switch on the popup instead of the page.
            ViewSetInteractable(bottom, true);
        }
        else
        {
            if (IsPage(top))
            {
                ExitView(bottom);
                activePageView = topInner;
            }
            ViewSetInteractable(top, true);
            // AnimateView switched the bottom view off. Under a non-blocking subview it gets input
            // back and keeps the focus; otherwise it loses the focus.
            if (top != null && top.nonBlockingSubView) ViewSetInteractable(bottom, true);
            else ReleaseFocus(bottomInner);
            if (IsPage(top))
            {
                // Only a page change hides the bottom view and clears its leave-time subviews.
                // Under a popup or overlay the page stays visible.
                DestroySubViewsOnLeave(bottomInner);
                if (bottom != null)
                {
                    bottom.viewContainer?.SetActive(false);
                    if (bottomInner != bottom) bottomInner?.viewContainer?.SetActive(false);
                }
                bottomInner?.animateOutFinished.Invoke();
            }
            else if (bottom != null && bottom.subViewsTriggerEvents) bottomInner?.animateOutFinished.Invoke();
            if (bottom != null && bottom.destroyAfterAnimateOutFinished && bottom.IsLive) DestroyView(bottom);
            topInner?.animateInFinished.Invoke();
        }
        // A listener may have started the next transition; its own end does the rest.
        if (animating) return;
        if (destroyAllOtherPagesOnAnimationEndOnce)
        {
            destroyAllOtherPagesOnAnimationEndOnce = false;
            // The flag is cleared before this. The current page is kept along with its wrapper,
            // and the others are built again on their next visit.
            PageTreeDestroyAllViewsExept(CurrentPageView);
        }
        // Runs after views were destroyed, so the focus goes to the view that is really on top
        // now.
        SetFocus();
        PageTreeSetAlwaysInteractable(true);
    }
}
