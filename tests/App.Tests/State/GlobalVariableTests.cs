/*
 * Tests the global variables: how a value moves between memory, its initial value and the settings
 * store. SetValue changes the value and saves it under storeKey, LoadFromStore reads it back or
 * falls back to initValue, and InitValue resets memory. Most tests check both the variable and the
 * raw store entry, because the stored text is what a later run has to read. The store is static,
 * so the base class empties it around each test, and the one test that opens a real file switches
 * back to memory itself. Delegates and texture lookup, which are not saved here, are covered at
 * the end.
 */
using System.Globalization;
using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Tests;

public class StateGlobalVariableTests : StateTestBase
{
    [Fact]
    public void Each_kind_saves_in_its_store_encoding()
    {
        new GlobalInt { storeKey = "i" }.SetValue(-42);
        new GlobalFloat { storeKey = "f" }.SetValue(2.5f);
        new GlobalString { storeKey = "s" }.SetValue("héllo");
        new GlobalBool { storeKey = "b1" }.SetValue(true);
        // Starts at true, so the False in the store can come from SetValue and not from the
        // initial value.
        new GlobalBool { storeKey = "b0", initValue = true }.SetValue(false);
        // The quote inside the second item shows that the list is saved as properly escaped JSON.
        new GlobalStringList { storeKey = "l" }.SetValue(new StringList { list = { "a", "b\"c" } });

        Assert.Equal(-42, SettingsStore.GetInt("i"));
        Assert.Equal(2.5f, SettingsStore.GetFloat("f"));
        Assert.Equal("héllo", SettingsStore.GetString("s"));
        Assert.Equal("True", SettingsStore.GetString("b1"));
        Assert.Equal("False", SettingsStore.GetString("b0"));
        Assert.Equal("{\"list\":[\"a\",\"b\\\"c\"]}", SettingsStore.GetString("l"));
    }

    [Fact]
    public void Empty_key_changes_the_value_and_leaves_the_store_untouched()
    {
        // No storeKey is set. The value starts as initValue without any load, and neither the
        // change nor the reset creates an entry.
        var v = new GlobalInt { initValue = 3 };
        Assert.Equal(3, v.value);
        v.SetValue(9);
        v.InitValue();
        Assert.Equal(3, v.value);
        Assert.Empty(SettingsStore.Keys());
    }

    [Fact]
    public void Without_a_key_a_load_keeps_the_initial_value_and_a_reset_restores_an_edited_list()
    {
        var number = new GlobalInt { initValue = 3 };
        var list = new GlobalStringList { initValue = new StringList { list = { "a" } } };
        number.LoadFromStore();
        list.LoadFromStore();
        Assert.Equal(3, number.value);
        Assert.Equal(["a"], list.value.list);

        // Edits the list in place, without SetValue. The reset is then tried twice: if InitValue
        // handed out the initial list itself instead of a copy, the Clear below would empty
        // initValue too and the second reset would give an empty list.
        list.value.list.Add("b");
        list.InitValue();
        Assert.Equal(["a"], list.value.list);
        list.value.list.Clear();
        list.InitValue();
        Assert.Equal(["a"], list.value.list);

        var textures = new GlobalNameTexture { initValue = [new CLASS_nameTexture { name = "logo" }] };
        textures.value.Add(new CLASS_nameTexture { name = "downloaded" });
        // The list behind value is a copy, so adding a downloaded texture leaves the authored list
        // at one item.
        Assert.Single(textures.initValue);
        textures.InitValue();
        Assert.Equal(["logo"], textures.value.Select(t => t.name));
        Assert.Empty(SettingsStore.Keys());
    }

    [Fact]
    public void Missing_entry_loads_the_initial_value_and_writes_it()
    {
        var s = new GlobalString { storeKey = "lang", initValue = "en_US" };
        // A direct write skips the store, so the load finds no entry, drops this text and saves
        // initValue in its place.
        s.value = "changed in memory";
        s.LoadFromStore();
        Assert.Equal("en_US", s.value);
        Assert.Equal("en_US", SettingsStore.GetString("lang"));
    }

    public static TheoryData<string, Func<object>, Action<object, string>, Func<object, string>> ClearOnLoadKinds() => new()
    {
        { "int", () => new GlobalInt { storeKey = "k", initValue = 1, clearOnLoad = true },
          (v, x) => ((GlobalInt)v).SetValue(int.Parse(x, CultureInfo.InvariantCulture)), v => ((GlobalInt)v).value.ToString(CultureInfo.InvariantCulture) },
        { "string", () => new GlobalString { storeKey = "k", initValue = "1", clearOnLoad = true },
          (v, x) => ((GlobalString)v).SetValue(x), v => ((GlobalString)v).value },
        { "list", () => new GlobalStringList { storeKey = "k", initValue = new StringList { list = { "1" } }, clearOnLoad = true },
          (v, x) => ((GlobalStringList)v).SetValue(new StringList { list = { x } }), v => string.Join(",", ((GlobalStringList)v).value.list) },
    };

    [Theory]
    [MemberData(nameof(ClearOnLoadKinds))]
    public void Clear_on_load_discards_the_stored_value_only_on_the_first_load_of_a_run(
        string kind, Func<object> make, Action<object, string> set, Func<object, string> read)
    {
        // Used just to name the case in the test output.
        _ = kind;
        set(make(), "7"); // saved by an earlier run
        // A second object with the same key stands for the next run. Its first load ignores the
        // stored 7 and gives the initial 1.
        var v = make();
        Load(v);
        Assert.Equal("1", read(v));

        set(v, "8");
        // The clearing has been done for this object, so the 8 saved since then is read back as
        // usual.
        Load(v);
        Assert.Equal("8", read(v));

        // The theory hands the variables over as plain objects, so the load is picked by type. A
        // new kind in ClearOnLoadKinds needs a case here too, or it would not be loaded at all.
        static void Load(object v)
        {
            switch (v)
            {
                case GlobalInt i: i.LoadFromStore(); break;
                case GlobalString s: s.LoadFromStore(); break;
                case GlobalStringList l: l.LoadFromStore(); break;
            }
        }
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", false)]
    [InlineData("TRUE", false)]
    [InlineData("1", false)]
    [InlineData("False", false)]
    [InlineData("", false)]
    public void Bool_reads_true_only_from_the_exact_text_True(string stored, bool expected)
    {
        SettingsStore.SetString("b", stored);
        // The initial value is the opposite of the expected one, so a load that fell back to it
        // would fail the test.
        var b = new GlobalBool { storeKey = "b", initValue = !expected };
        b.LoadFromStore();
        Assert.Equal(expected, b.value);
        // The log shows the stored text as it was read: for "1" the line ends in 1 although the
        // value becomes false.
        Assert.Contains("Load GlobalBool b: " + stored, logLines);
    }

    [Fact]
    public void Bool_and_float_log_their_saves_and_loads_with_invariant_numbers()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting would write 0,75. The culture is put back in the finally block because
        // other tests may run on the same thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            new GlobalBool { storeKey = "sound" }.SetValue(true);
            var f = new GlobalFloat { storeKey = "vol" };
            f.SetValue(0.75f);
            f.LoadFromStore();
            // Leaves no line in the log; the exact comparison below would fail if a GlobalInt
            // logged its save.
            new GlobalInt { storeKey = "quiet" }.SetValue(1);
        }
        finally { CultureInfo.CurrentCulture = culture; }

        Assert.Equal(new[] { "Save GlobalBool sound: True", "Save GlobalFloat vol: 0.75", "Load GlobalFloat vol: 0.75" }, logLines);
    }

    [Fact]
    public void String_list_round_trips_into_a_new_object()
    {
        var init = new StringList { list = { "x" } };
        var saved = new GlobalStringList { storeKey = "levels", initValue = init };
        Assert.NotSame(init, saved.value);
        saved.value.list.Add("y"); // edits through value never reach initValue
        Assert.Single(saved.initValue.list);
        // Replaces x and saves the whole list, so the y that was added directly is stored along
        // with it.
        saved.SetValueIndex(0, "3");

        var loaded = new GlobalStringList { storeKey = "levels", initValue = new StringList() };
        loaded.LoadFromStore();
        Assert.Equal(new[] { "3", "y" }, loaded.value.list);
        // The loaded list is an object of its own, so editing it changes neither the initial list
        // nor the variable that saved it.
        Assert.NotSame(loaded.initValue, loaded.value);
        Assert.NotSame(saved.value, loaded.value);
    }

    /// <summary>
    /// Covers broken JSON, JSON of the wrong shape and nulls. Unlike a missing entry, a damaged one
    /// does not bring back initValue: the result is an empty list.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"list\":[1,")]
    [InlineData("[\"a\"]")]
    [InlineData("null")]
    [InlineData("{\"list\":null}")]
    public void Damaged_string_list_entry_loads_as_a_new_empty_list(string stored)
    {
        SettingsStore.SetString("l", stored);
        var init = new StringList { list = { "init" } };
        var l = new GlobalStringList { storeKey = "l", initValue = init };
        l.LoadFromStore();
        Assert.NotNull(l.value.list);
        Assert.Empty(l.value.list);
        Assert.NotSame(init, l.value);
        // The replacement must be fully usable: it can be edited and saved, which overwrites the
        // damaged entry with valid JSON.
        l.value.list.Add("ok");
        l.SaveToStore();
        Assert.Equal("{\"list\":[\"ok\"]}", SettingsStore.GetString("l"));
    }

    /// <summary>
    /// Below the range, exactly the count of the two-item list, and the largest int. A refused
    /// index must also skip the save, so the key stays absent.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void Set_value_index_outside_the_list_changes_nothing(int index)
    {
        var l = new GlobalStringList { storeKey = "l", initValue = new StringList { list = { "a", "b" } } };
        l.SetValueIndex(index, "z");
        Assert.Equal(new[] { "a", "b" }, l.value.list);
        Assert.False(SettingsStore.HasKey("l"));
    }

    [Fact]
    public void Int_set_from_another_int_copies_and_saves()
    {
        var a = new GlobalInt { storeKey = "a" };
        a.SetValue(new GlobalInt { initValue = 12 });
        // A null source is ignored, and the 12 copied just before stays in memory and in the
        // store.
        a.SetValue((GlobalInt?)null);
        Assert.Equal(12, a.value);
        Assert.Equal(12, SettingsStore.GetInt("a"));
    }

    [Fact]
    public void Set_value_survives_a_restart_and_a_direct_write_does_not()
    {
        // A new folder name for every run keeps test runs from reading each other's settings.
        string path = Path.Combine(Path.GetTempPath(), "brintu-state-" + Guid.NewGuid().ToString("N"), "settings.json");
        try
        {
            SettingsStore.Open(path);
            var coins = new GlobalInt { storeKey = "coins", initValue = 1 };
            var nick = new GlobalString { storeKey = "nick", initValue = "guest" };
            coins.LoadFromStore();
            // The entry is missing, so this load writes guest to the store; that is what the
            // second run finds.
            nick.LoadFromStore();
            coins.SetValue(7);
            nick.value = "typed but not saved";

            SettingsStore.Open(path); // the next run reads the file again
            var coins2 = new GlobalInt { storeKey = "coins", initValue = 1 };
            var nick2 = new GlobalString { storeKey = "nick", initValue = "guest" };
            coins2.LoadFromStore();
            nick2.LoadFromStore();
            Assert.Equal(7, coins2.value);
            Assert.Equal("guest", nick2.value);
        }
        finally
        {
            // Moves the static store off the file before its folder is deleted.
            SettingsStore.UseInMemory();
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void Factory_reset_empties_the_store_and_keeps_values_until_the_next_load()
    {
        var token = new GlobalString { storeKey = "token", initValue = "" };
        token.SetValue("secret");
        // An entry that belongs to no variable in this test must go as well.
        SettingsStore.SetString("WebRequestsUrl", "http://x");
        Spawn().AddComponent<GlobalVariables_FactoryReset>().Execute();

        Assert.Empty(SettingsStore.Keys());
        Assert.Equal("secret", token.value);
        // Until this load the variable keeps its old value in memory. The load finds no entry,
        // returns to initValue and creates the key again.
        token.LoadFromStore();
        Assert.Equal("", token.value);
        Assert.True(SettingsStore.HasKey("token"));
    }

    [Fact]
    public void Delegate_runs_only_the_newest_callback_and_only_while_active()
    {
        var calls = new List<string>();
        var d = new GlobalDelegate();
        d.Execute(); // nothing stored
        // Assigning value replaces the stored callback and does not run it. This one is executed
        // while inactive and then replaced, so it leaves no trace in calls.
        d.value = () => calls.Add("first");
        d.Execute(); // inactive
        d.SetActiveState(true);
        d.value = () => calls.Add("second");
        d.Execute();
        d.value = () => throw new InvalidOperationException("boom");
        d.Execute(); // logged, not thrown
        Assert.Equal(new[] { "second" }, calls);
    }

    sealed class FakeTexture(int w) : ITexture
    {
        /// <summary>
        /// The size has no part in the lookup; textures are told apart by reference.
        /// </summary>
        public int Width => w;
        public int Height => w;
        public bool IsValid => true;
    }

    [Fact]
    public void Texture_lookup_is_exact_and_returns_the_first_match()
    {
        var first = new FakeTexture(1);
        var set = new GlobalNameTexture
        {
            initValue = [new() { name = "Back", texture = new FakeTexture(0) }, new() { name = "front", texture = first }, new() { name = "front", texture = new FakeTexture(2) }],
        };
        // Two entries are named front and the earlier one wins. The search for back fails because
        // the entry is spelled with a capital B, and a null name gives null instead of throwing.
        Assert.Same(first, set.GetTextureByName("front"));
        Assert.Null(set.GetTextureByName("back"));
        Assert.Null(set.GetTextureByName(null));
    }
}
