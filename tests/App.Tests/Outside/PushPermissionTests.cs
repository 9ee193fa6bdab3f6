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
    public void The_question_is_drawn_once_and_its_answer_remembered_across_starts(string button, PushPermission expected)
    {
        var id = new GlobalString { name = "id" };
        var first = Handler(id);
        first.Init();
        host.Step();
        Assert.NotNull(host.FindObject(PushViews.PromptName));
        Assert.False(first.sdk.Delivering);
        host.TapObject(host.FindObject(PushViews.PromptName)!.Find(button, true)!);
        host.Step();
        Assert.Null(host.FindObject(PushViews.PromptName));
        Assert.Equal(expected, first.sdk.Permission);
        Assert.Equal(expected == PushPermission.Granted, first.sdk.Delivering);
        var deviceId = id.value;
        Assert.False(string.IsNullOrEmpty(deviceId));

        // The next start keeps the device's id and asks nothing.
        var again = new GlobalString { name = "id2" };
        var second = Handler(again);
        second.Init();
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
