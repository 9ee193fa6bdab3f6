/*
 * Checks the developer log overlay over a page with a button, and the text log component behind
 * it. The constructor sets up a view handler whose start page is Home and runs frames until that
 * page is up. The first test opens the overlay through the settings switch, logs through the
 * shared Log and taps its buttons by name; the second drives a bare UiTextLog with no pages
 * involved.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Widgets;
using Brintu.App.Content;

namespace Brintu.App.Tests;

public sealed class WidgetsDeveloperLogTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Assets a = new();
    int homeTaps;

    public WidgetsDeveloperLogTests()
    {
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        var canvas = Canvas.Create(host.Scene);
        DefaultTransitions.ApplyTo(a.Navigation.viewsHandler);
        a.Navigation.viewsHandler.startId = "Home";
        a.Navigation.viewsHandler.pageTree.siblings.Add(new ViewData("Home", new Template("Home", o =>
        {
            o.AddComponent<UiRect>().Stretch();
            o.AddComponent<GroupSettings>();
            o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = a.Navigation.viewsHandler; v.theViewType = ViewType.Page; });
            var b = Button.Create("HomeButton", o, "Home button", new Vector2(400f, 150f));
            b.Owner.Rect!.anchoredPosition = new Vector2(0f, 500f);
            b.onClick.AddListener(() => homeTaps++);
        })));
        // The handler needs its start id and page tree before Init, so the root comes after both
        // are filled in.
        canvas.Owner.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = a.Navigation.viewsHandler; r.theRectTransform = canvas.Rect; }).Init();
        host.Step(30);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_overlay_opens_only_with_the_developer_option_and_shows_every_log_line_over_a_usable_page()
    {
        Assert.Null(DeveloperLogPage.OpenIfEnabled(a));
        a.Settings.developerLog.value = true;
        var view = DeveloperLogPage.OpenIfEnabled(a);
        Assert.NotNull(view);
        host.Step(30);
        var text = host.Find<Label>("LogText")!;
        Assert.Equal("", text.text);

        Log.Info("first line");
        Log.Warning("second line");
        // No frame is stepped between logging and reading, so the label is updated as the line is
        // logged.
        Assert.Equal("first line\nsecond line\n", text.text);

        host.TapText("Home button");
        // The tap lands on the page beneath, so the open overlay does not block it.
        Assert.Equal(1, homeTaps);

        host.TapObject("PauseLog");
        // Lines logged during a pause are dropped, not saved up: the last check finds this one
        // missing after resuming.
        Log.Info("while paused");
        host.TapObject("ClearLog");
        Assert.Equal(UiTextLog.ClearedText, text.text);
        host.TapObject("PauseLog");
        Log.Info("after");
        Assert.EndsWith("after\n", text.text);
        Assert.DoesNotContain("while paused", text.text);

        host.TapObject("CloseLog");
        host.Step(2);
        Assert.Null(host.FindObject("LogText"));
        // Logging after the overlay has closed must not throw.
        Log.Info("gone");
    }

    [Fact]
    public void The_log_keeps_only_the_newest_15000_characters()
    {
        var label = host.Scene.Create("L").AddComponent<Label>();
        var log = host.Scene.Create("Log").AddComponent<UiTextLog>(l => { l.screenLogText = label; l.logStack = true; });
        // With three digits and a line break each entry is 103 characters, so 200 make 20,600. The
        // newest 15,000 hold entries 055 to 199 whole plus the tail of 054, so 049 must be gone.
        string line = new('x', 99);
        for (int i = 0; i < 200; i++) log.Log(i.ToString("000") + line);
        Assert.Equal(UiTextLog.MaxCharacters, label.text.Length);
        Assert.EndsWith("199" + line + "\n", label.text);
        Assert.DoesNotContain("049" + line, label.text);

        // Stack texts join the output when asked for.
        Log.Write(LogLevel.Error, "boom", "at Somewhere()");
        Assert.EndsWith("boom\nat Somewhere()\n", label.text);
        Assert.Equal(("boom", "at Somewhere()"), (log.output, log.stack));
    }
}
