using System.Globalization;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>The app's persisted variables, found through their interface in every part and group of the assets.</summary>
public sealed class PersistedAssetsTests : StateTestBase
{
    // Stored data depends on these: a changed key or initial value loses or changes what users have saved.
    static readonly Dictionary<string, string> Expected = new()
    {
        ["alarmActive"] = "False", ["alarmHour"] = "9", ["alarmMinute"] = "0", ["appLanguage"] = "", ["developerLog"] = "False", ["instructionsUIBool"] = "False",
        ["introductionSeen"] = "False", ["marketID"] = "", ["oneSignalID"] = "", ["reward_token"] = "",
        ["soundOn"] = "True", ["token"] = "", ["userEmail"] = "", ["vibrationOn"] = "True",
        // Outside services.
        ["seenVersionString"] = "", ["charityUrl"] = "", ["oneSignalSubscription"] = "True",
    };

    static string Initial(IPersistedVariable p) =>
        Convert.ToString(p.GetType().GetProperty("initValue")!.GetValue(p), CultureInfo.InvariantCulture) ?? "";

    [Fact]
    public void Every_persisted_variable_keeps_its_store_key_and_initial_value()
    {
        var found = new Assets().AllAssets().OfType<IPersistedVariable>().Where(p => p.StoreKey.Length > 0)
            .ToDictionary(p => p.StoreKey, Initial);
        Assert.Equal(Expected.OrderBy(e => e.Key, StringComparer.Ordinal), found.OrderBy(e => e.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void Loading_reads_stored_entries_of_every_kind_and_writes_missing_ones_with_their_initial_value()
    {
        SettingsStore.SetString("token", "t-1");
        SettingsStore.SetString("instructionsUIBool", "True"); // a bool inside the dice group
        SettingsStore.SetString("soundOn", "False");
        var a = new Assets();
        a.LoadPersisted();
        Assert.Equal("t-1", a.Account.token.value);
        Assert.True(a.Dice.instructionsUIBool.value);
        Assert.False(a.Settings.soundOn.value);
        Assert.Equal("True", SettingsStore.GetString("vibrationOn"));
        Assert.Equal(Expected.Keys.Order(StringComparer.Ordinal), SettingsStore.Keys().Order(StringComparer.Ordinal));
    }
}
