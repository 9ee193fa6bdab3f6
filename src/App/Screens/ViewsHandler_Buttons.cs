using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Screens;

/// <summary>Goes to a page (by its id or the id held in a shared text), then gives it focus.</summary>
public class ViewsHandler_GoToPage : Component
{
    public ViewsHandler? viewsHandler;
    public string viewId = "";
    public GlobalString? globalViewId;
    public bool doAnimate = true;
    public float timeBetween;

    public virtual void Execute()
    {
        if (!Go()) return;
        viewsHandler!.SetFocus();
    }

    protected bool Go()
    {
        if (viewsHandler == null) return false;
        if (globalViewId != null) viewId = globalViewId.value ?? "";
        viewsHandler.GoPage(viewId, doAnimate, timeBetween);
        return true;
    }
}

/// <summary>Goes to a page from a list row; focus follows at the end of the transition.</summary>
public class ViewsHandler_GoToListItemPage : ViewsHandler_GoToPage
{
    public override void Execute() => Go();
}

/// <summary>Opens a popup or overlay on the current page.</summary>
public class ViewsHandler_AddSubView : Component
{
    public ViewsHandler? theViewsHandler;
    public Template? theView;
    public float theTimeBetween;
    public bool addIfSubviews;

    public void Execute()
    {
        if (theViewsHandler == null || theView == null) return;
        theView.Active = true;
        theViewsHandler.AddSubView(theView, theTimeBetween, addIfSubviews);
    }
}

/// <summary>Opens a view over whatever is there; can remove its own object afterwards (one-shot openers).</summary>
public class ViewsHandler_AddView : Component
{
    public ViewsHandler? theViewsHandler;
    public Template? theView;
    public float theTimeBetween;
    public bool DestroyOwnObject;

    public void AddView()
    {
        if (theViewsHandler != null && theView != null) theViewsHandler.AddSubView(theView, theTimeBetween, true);
        if (DestroyOwnObject) SceneObject.Destroy(Owner);
    }
}
