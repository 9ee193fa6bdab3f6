using Brintu.App.Content;
using Brintu.App.Outside;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Tests;

/// <summary>The push SDK stand-in's device id and the permission question drawn in the window.</summary>
public sealed class PushPermissionTests : IDisposable
{
    readonly HeadlessHost host = new();

    public PushPermissionTests()
    {
        SettingsStore.UseInMemory();
        UiSystem.Install(host.Scene, new HeadlessRenderer());
    }

    public void Dispose()
    {
        // The id the handler published must not reach other tests' home refresh.
        PushSubscriptionState.CurrentId = null;
        host.Dispose();
        SettingsStore.UseInMemory();
    }

    OneSignalHandler Handler(GlobalString id) => new()
    {
        userId = id,
        oneSignalSubscription = new GlobalBool { name = "sub" },
        sdk = new PushSdk { showPermissionPrompt = answer => PushViews.ShowPermissionPrompt(host.Scene, answer) },
    };

    [Theory]
    [InlineData("AllowButton", PushPermission.Granted)]
    [InlineData("NotNowButton", PushPermission.Denied)]
    public void The_first_start_asks_nothing_the_next_asks_once_and_its_answer_is_remembered(string button, PushPermission expected)
    {
        // The first start: the device's id arrives a frame later through the state event, and nothing is asked.
        var id = new GlobalString { name = "id" };
        var first = Handler(id);
        first.Init();
        Assert.True(string.IsNullOrEmpty(id.value));
        host.Step(2);
        Assert.Null(host.FindObject(PushViews.PromptName));
        var deviceId = id.value;
        Assert.False(string.IsNullOrEmpty(deviceId));
        Assert.Equal(PushPermission.NotAsked, first.sdk.Permission);

        // The next start has the id at once and asks.
        var second = Handler(new GlobalString { name = "id2" });
        second.Init();
        host.Step();
        Assert.NotNull(host.FindObject(PushViews.PromptName));
        Assert.False(second.sdk.Delivering);
        host.TapObject(host.FindObject(PushViews.PromptName)!.Find(button, true)!);
        host.Step();
        Assert.Null(host.FindObject(PushViews.PromptName));
        Assert.Equal(expected, second.sdk.Permission);
        Assert.Equal(expected == PushPermission.Granted, second.sdk.Delivering);

        // The one after keeps the device's id and asks nothing.
        var again = new GlobalString { name = "id3" };
        var third = Handler(again);
        third.Init();
        host.Step();
        Assert.Null(host.FindObject(PushViews.PromptName));
        Assert.Equal(deviceId, again.value);
        Assert.Equal(deviceId, PushSubscriptionState.CurrentId);
    }

    [Fact]
    public void The_switch_turns_delivery_off_and_on_and_log_levels_wrap()
    {
        SettingsStore.SetString(PushSdk.PermissionKey, "granted");
        var h = Handler(new GlobalString { name = "id" });
        h.Init();
        Assert.True(h.sdk.Delivering);
        h.SetSubscription(false);
        Assert.False(h.sdk.Delivering);
        Assert.False(h.oneSignalSubscription!.value);
        h.SetSubscription(true);
        Assert.True(h.sdk.Delivering);
        h.sdk.LogLevel = 6;
        h.SetLogLevel();
        Assert.Equal(0, h.sdk.LogLevel);
    }
}
