using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Screens;

/// <summary>Binds the navigator to the scene's root UI object and drives its transitions every frame.</summary>
public class ViewsHandler_Root : Component
{
    public ViewsHandler? theViewsHandler;
    public UiRect? theRectTransform;

    public void Init()
    {
        if (theViewsHandler == null) return;
        theRectTransform ??= Rect;
        theViewsHandler.theRoot = Owner;
        RefreshSize();
        theViewsHandler.Init();
    }

    protected override void OnUpdate()
    {
        if (theViewsHandler == null) return;
        RefreshSize();
        theViewsHandler.AdvanceTransition();
    }

    void RefreshSize()
    {
        if (theRectTransform != null) theViewsHandler!.theRootSize = new Vector2(theRectTransform.width, theRectTransform.height);
    }
}

/// <summary>Escape and the window's back action go back one step.</summary>
public class ViewsHandler_BackKey : Component
{
    public ViewsHandler? theViewsHandler;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Back)) theViewsHandler?.GoBack();
    }
}
