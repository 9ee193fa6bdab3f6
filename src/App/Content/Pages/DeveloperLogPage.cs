using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The developer option's on-screen log: an overlay over the lower part of the screen that shows every log
/// line as it is written, newest at the bottom, with pause, clear and close. The page below stays usable.
/// </summary>
public static class DeveloperLogPage
{
    public const string ViewName = "DeveloperLog";

    public static Template Build(Assets a) => new(ViewName, o =>
    {
        o.AddComponent<UiRect>().Stretch();
        // Only the panel has graphics, so taps elsewhere reach the page below.
        o.AddComponent<GroupSettings>();
        o.AddComponent<ViewsHandler_View>(v =>
        {
            v.theViewsHandler = a.Navigation.viewsHandler;
            v.theViewType = ViewType.Overlay;
            v.nonBlockingSubView = true;
            v.alwaysInteractable = true;
        });

        var panel = UiRect.Create("LogPanel", o);
        panel.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0.42f));
        panel.pivot = new Vector2(0.5f, 0f);
        panel.offsetMin = new Vector2(24f, 24f);
        panel.offsetMax = new Vector2(-24f, 0f);
        var back = panel.Owner.AddComponent<Image>();
        back.color = Palette.Letterbox.WithAlpha(0.88f);
        back.cornerRadius = Palette.Radius;

        var view = UiRect.Create("LogView", panel.Owner);
        view.Stretch(28f, 24f, 28f, 110f);
        view.Owner.AddComponent<Mask>();
        // Bottom-aligned and free to overflow upward: the mask keeps the newest lines in sight.
        var text = Label.Create("LogText", view.Owner, "", Palette.TextTiny * 0.8f, Palette.OnDarkSoft);
        text.rectTransform.Stretch();
        text.alignment = TextAnchor.LowerLeft;
        text.wrap = true;
        text.richText = false;
        text.overflow = TextOverflow.Overflow;
        text.raycastTarget = false;

        var log = panel.Owner.AddComponent<UiTextLog>(l => l.screenLogText = text);

        // Pause, clear and close along the panel's top right.
        var controls = UiNode.Of(panel).Row("Controls").TopStrip(80f, new Padding(0f, 20f, 16f, 0f)).Spacing(20f).Align(Align.End, Align.Center);
        Button Control(string name, Color face, WidgetArt.Icon icon) =>
            controls.Add(WidgetArt.IconButton(name, controls.Object, Vector2.One, Vector2.Zero, 80f, face, Palette.Ink, icon)).Part;
        var pause = Control("PauseLog", Palette.CardSoft, WidgetArt.Icon.Pause);
        var clear = Control("ClearLog", Palette.CardSoft, WidgetArt.Icon.Clear);
        var close = Control("CloseLog", Palette.Card, WidgetArt.Icon.Close);
        var viewComponent = o.GetComponent<ViewsHandler_View>()!;
        close.onClick.AddListener(viewComponent.RemoveView);
        clear.onClick.AddListener(log.Clear);
        pause.onClick.AddListener(() =>
        {
            log.ToggleLog();
            pause.targetGraphic!.color = log.doLog ? Palette.CardSoft : Palette.Gold;
        });
    });

    /// <summary>Opens the overlay when the developer option is on; returns the view, or null.</summary>
    public static ViewsHandler_View? OpenIfEnabled(Assets a) =>
        a.Settings.developerLog.value ? a.Navigation.viewsHandler.AddSubView(Build(a), 0f, true) : null;
}
