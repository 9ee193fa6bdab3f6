/*
 * Drives the video-ad page through its buttons and status label while a real in-process server
 * supplies ads and records tracking. Setup starts the server, gives its address to the app's
 * assets, and mounts the page as the start page of the view tree. The test then runs frames until
 * the label reports the expected state.
 */
using Brintu.App.Account;
using Brintu.App.Content;
using Brintu.App.Dice;
using Brintu.App.Home;
using Brintu.App.Localisation;
using Brintu.App.Outside;
using Brintu.App.Screens;
using Brintu.App.Service;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Wheels;
using Brintu.App.Widgets;
using Brintu.Engine;
using Brintu.Services;

namespace Brintu.App.Tests;

/// <summary>The developer tools' video-ad page, tapped as a person would, against the in-process video-ad server.</summary>
public sealed class VideoAdPageTests : IAsyncLifetime
{
    readonly HeadlessHost host = new();
    readonly Assets a = new();
    readonly List<string> opened = new();
    readonly Func<string, IReadOnlyList<string>, bool> launch = Browser.Launch;
    ServiceHost service = null!;

    public async Task InitializeAsync()
    {
        service = await ServiceHost.StartAsync(new ServiceOptions { EnableDevApi = true });
        a.Service.webRequest.url = service.BaseUrl;
        Browser.Launch = (_, args) => { opened.Add(args[^1]); return true; };
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        var root = UiRect.Create("Root", Canvas.Create(host.Scene).Owner);
        root.Stretch();
        DefaultTransitions.ApplyTo(a.Navigation.viewsHandler);
        // The start id and the page have to be in place before Init on the root below, which shows
        // the start page.
        a.Navigation.viewsHandler.startId = VideoAdPage.Id;
        a.Navigation.viewsHandler.pageTree.siblings.Add(new ViewData(VideoAdPage.Id, VideoAdPage.Build(a)));
        root.Owner.AddComponent<ViewsHandler_Root>(r => { r.theViewsHandler = a.Navigation.viewsHandler; r.theRectTransform = root; }).Init();
        host.Step(2);
    }

    public async Task DisposeAsync()
    {
        Browser.Launch = launch;
        // The host goes before the server, so no frame is left to call a server that has stopped.
        host.Dispose();
        await service.StopAsync();
    }

    /// <summary>
    /// Looks the label up again on each read. Used as an assertion's message it is evaluated after
    /// the wait, so a timeout reports the state the page was stuck in.
    /// </summary>
    string Status => host.Find<Label>("Status")!.text;

    [Fact]
    public void The_page_plays_the_first_ad_then_opens_its_page_and_reports_a_zone_without_an_ad()
    {
        var player = host.Find<VideoPlayer>("Video")!;
        var bar = host.Scene.Find("ProgressBar")!.Rect!;
        Assert.True(host.RunUntil(() => Status.StartsWith("Playing", StringComparison.Ordinal), 60f), Status);
        Assert.Same(player.texture, host.Find<RawImage>("Video")!.texture);
        Assert.True(host.RunUntil(() => Status == VideoAdStatus.Finished, 60f), Status);
        Assert.Equal(1f, bar.localScale.X);

        host.TapObject("OpenAdButton");
        host.Step(2);
        // Comparing the whole list also proves that one tap opened one page.
        Assert.Equal([service.Origin + "/srv/click?ad=z1-a1"], opened);
        using var http = new System.Net.Http.HttpClient();
        // The click is reported in the background, so the server's record is polled between frames
        // for up to 10 seconds.
        Assert.True(host.RunUntil(() => http.GetStringAsync(service.Origin + "/dev/tracking?ad=z1-a1").GetAwaiter().GetResult().Contains("\"e\":\"click\"", StringComparison.Ordinal), 10f),
            "the click tracking was not called");

        host.TapObject("EmptyZoneButton");
        Assert.True(host.RunUntil(() => Status == VideoAdStatus.Failed, 20f), Status);
        // A failed zone must also leave the player stopped, not just change the label.
        Assert.False(player.isPlaying);
    }
}
