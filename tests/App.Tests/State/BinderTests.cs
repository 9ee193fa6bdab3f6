/*
 * Checks the components that write shared variables or react to them: setters, comparing switches,
 * list and maximum writers, watchers and scene object parents. The tests wire variable objects to
 * components on spawned objects, then either step the host, which runs the components' start and
 * frame work, or call Execute directly. Results are read from the variable, from listeners on the
 * events, or from SettingsStore under the variable's storeKey. Where a component must not act on
 * the first step, executeOnStart is cleared.
 */
using Brintu.Engine;
using IntOp = Brintu.App.State.GlobalInt_EventSwitch.ComparisionOperators;
using Brintu.App.State;

namespace Brintu.App.Tests;

public class StateBinderTests : StateTestBase
{
    [Fact]
    public void Setters_write_and_save_at_start_then_remove_their_object()
    {
        var count = new GlobalInt { storeKey = "count", initValue = 3 };
        // Adding 1 to the largest int has to stay at that value instead of wrapping to a negative
        // number.
        var big = new GlobalInt { initValue = int.MaxValue };
        var volume = new GlobalFloat { storeKey = "vol", initValue = 0.25f };
        var seen = new GlobalBool { storeKey = "seen" };
        var nick = new GlobalString { storeKey = "nick", initValue = "a" };
        var add = Spawn("add");
        add.AddComponent<SetGlobalInt>(s => { s.theGlobalInt = count; s.addValue = true; s.value = 5; });
        Spawn("sat").AddComponent<SetGlobalInt>(s => { s.theGlobalInt = big; s.addValue = true; s.value = 1; });
        // 0.25, 0.5 and 0.75 are exact in binary, so the sum can be compared without a tolerance.
        Spawn("f").AddComponent<SetGlobalFloat>(s => { s.theGlobalFloat = volume; s.addValue = true; s.value = 0.5f; });
        // No value is given, so the expected True rests on the setter's default.
        Spawn("b").AddComponent<SetGlobalBool>(s => s.theGlobalBool = seen);
        var kept = Spawn("kept");
        kept.AddComponent<SetGlobalString>(s => { s.theGlobalString = nick; s.value = "b"; s.destroyOwnObject = false; });
        // With executeOnStart off, the step neither writes 100 nor removes the object: count is 3
        // + 5 = 8 after the step and becomes 100 only through the explicit Execute.
        var later = Spawn("later").AddComponent<SetGlobalInt>(s => { s.theGlobalInt = count; s.value = 100; s.executeOnStart = false; });
        Spawn("empty").AddComponent<SetGlobalInt>(); // nothing wired: nothing happens

        host.Step();
        Assert.Equal(8, SettingsStore.GetInt("count"));
        Assert.Equal(int.MaxValue, big.value);
        Assert.Equal(0.75f, SettingsStore.GetFloat("vol"));
        Assert.Equal("True", SettingsStore.GetString("seen"));
        Assert.Equal("b", SettingsStore.GetString("nick"));
        Assert.True(add.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(later.Owner.IsDestroyed);
        later.Execute();
        Assert.Equal(100, count.value);
    }

    /// <summary>
    /// The threshold is 10 for both switches. The last case casts 17, which is no defined operator,
    /// and expects the false branch rather than an exception or silence.
    /// </summary>
    [Theory]
    [InlineData(IntOp.Equal, 10, true)]
    [InlineData(IntOp.Equal, 9, false)]
    [InlineData(IntOp.NotEqual, 9, true)]
    [InlineData(IntOp.Greater, 10, false)]
    [InlineData(IntOp.Greater, 11, true)]
    [InlineData(IntOp.Less, 9, true)]
    [InlineData(IntOp.GreaterOrEqual, 10, true)]
    [InlineData(IntOp.GreaterOrEqual, 9, false)]
    [InlineData(IntOp.LessOrEqual, 10, true)]
    [InlineData(IntOp.LessOrEqual, 11, false)]
    [InlineData((IntOp)17, 10, false)]
    public void Int_and_float_switches_fire_one_branch_by_operator(IntOp op, int value, bool expected)
    {
        var calls = new List<string>();
        var i = Spawn().AddComponent<GlobalInt_EventSwitch>(s =>
        {
            s.input = new GlobalInt { initValue = value };
            s.threshold = 10;
            s.comparisionOperator = op;
        });
        var f = Spawn().AddComponent<GlobalFloat_EventSwitch>(s =>
        {
            s.input = new GlobalFloat { initValue = value };
            s.threshold = 10f;
            // The two switches have separate operator enums, so this cast relies on both giving
            // the same number to the same operator. Reordering one of them would break the float
            // half of the cases.
            s.comparisionOperator = (GlobalFloat_EventSwitch.ComparisionOperators)(int)op;
        });
        foreach (var sw in new SwitchBase[] { i, f })
        {
            sw.ifTrue.AddListener(() => calls.Add("true"));
            sw.ifFalse.AddListener(() => calls.Add("false"));
        }
        i.Execute();
        f.Execute();
        Assert.Equal(new[] { expected ? "true" : "false", expected ? "true" : "false" }, calls);
    }

    [Fact]
    public void Bool_compare_and_direct_invokes()
    {
        var calls = new List<string>();
        var b = Spawn().AddComponent<GlobalBool_Compare>(s => { s.input = new GlobalBool { initValue = true }; s.isEqualTo = false; });
        b.ifTrue.AddListener(() => calls.Add("t"));
        b.ifFalse.AddListener(() => calls.Add("f"));
        b.Execute();
        b.input!.value = false;
        b.Execute();
        b.InvokeIfTrue();
        b.InvokeifFalse();
        // true against false gives f; once the input is false the two match and give t. The direct
        // calls then add t and f without comparing anything.
        Assert.Equal(new[] { "f", "t", "t", "f" }, calls);
    }

    [Fact]
    public void Compare_switch_copies_the_second_value_before_firing_if_false()
    {
        var best = new GlobalInt { storeKey = "best", initValue = 3 };
        var score = new GlobalInt { initValue = 5 };
        int seenOnFalse = -1;
        var sw = Spawn().AddComponent<GlobalInt_CompareEventSwitch>(s =>
        {
            s.inputOne = best;
            s.inputTwo = score;
            // Does not survive: with inputTwo wired, valueTwo is filled from it and ends as 5.
            s.valueTwo = 99;
            s.setOneToTwo = true;
            s.comparisionOperator = IntOp.GreaterOrEqual;
        });
        // Reads best at the moment the event fires. 3 >= 5 is false, so the value 5 seen here
        // proves that the copy came first; a later copy would show 3.
        sw.ifFalse.AddListener(() => seenOnFalse = best.value);
        sw.ifTrue.AddListener(() => seenOnFalse = -2);

        sw.Execute();
        Assert.Equal(5, seenOnFalse);
        Assert.Equal(5, SettingsStore.GetInt("best"));
        Assert.Equal(5, sw.valueTwo);

        sw.Execute(); // 5 >= 5 now holds
        Assert.Equal(-2, seenOnFalse);
    }

    /// <summary>
    /// inputTwo is not wired, so the fixed valueTwo is compared. A false result copies en_US into
    /// language and saves it; a true one leaves the variable and the store alone. In the last case
    /// the operator is neither Equal nor NotEqual: the text already is en_US, yet the result is
    /// false and the key is still written.
    /// </summary>
    [Theory]
    [InlineData(GlobalString_CompareEventSwitch.ComparisionOperators.Equal, "en_US", true)]
    [InlineData(GlobalString_CompareEventSwitch.ComparisionOperators.Equal, "EN_US", false)]
    [InlineData(GlobalString_CompareEventSwitch.ComparisionOperators.NotEqual, "de_DE", true)]
    [InlineData((GlobalString_CompareEventSwitch.ComparisionOperators)2, "en_US", false)]
    public void Text_compare_is_exact_and_other_operators_are_false(GlobalString_CompareEventSwitch.ComparisionOperators op, string lang, bool expected)
    {
        var language = new GlobalString { storeKey = "lang", initValue = lang };
        // Starts as null, so a switch that fires neither branch fails as well.
        bool? result = null;
        var sw = Spawn().AddComponent<GlobalString_CompareEventSwitch>(s =>
        {
            s.inputOne = language;
            s.valueTwo = "en_US";
            s.setOneToTwo = true;
            s.comparisionOperator = op;
        });
        sw.ifTrue.AddListener(() => result = true);
        sw.ifFalse.AddListener(() => result = false);
        sw.Execute();
        Assert.Equal(expected, result);
        Assert.Equal(expected ? lang : "en_US", language.value);
        Assert.Equal(!expected, SettingsStore.HasKey("lang"));
    }

    /// <summary>
    /// Max and Min compare the element's number with the input and keep the winner as text: 5 with
    /// Max and 7 gives 7, while -5 with Min and 3 stays. Text that is no number gives way to the
    /// input, so oops becomes 3, and an undefined mode leaves the element alone.
    /// </summary>
    [Theory]
    [InlineData(GlobalStringList_SetInt.SetMode.Set, "5", 3, "3")]
    [InlineData(GlobalStringList_SetInt.SetMode.Max, "5", 3, "5")]
    [InlineData(GlobalStringList_SetInt.SetMode.Max, "5", 7, "7")]
    [InlineData(GlobalStringList_SetInt.SetMode.Min, "5", 3, "3")]
    [InlineData(GlobalStringList_SetInt.SetMode.Min, "-5", 3, "-5")]
    [InlineData(GlobalStringList_SetInt.SetMode.Max, "oops", 3, "3")]
    [InlineData((GlobalStringList_SetInt.SetMode)9, "5", 3, "5")]
    public void String_list_element_takes_the_number_by_mode(GlobalStringList_SetInt.SetMode mode, string element, int input, string expected)
    {
        var levels = new GlobalStringList { storeKey = "levels", initValue = new StringList { list = { "0", element, "0" } } };
        Spawn().AddComponent<GlobalStringList_SetInt>(s =>
        {
            s.globalStringList = levels;
            // Index 1 is the middle element; the zeros around it show that no neighbour is
            // written.
            s.index = new GlobalInt { initValue = 1 };
            s.globalInt = new GlobalInt { initValue = input };
            s.setMode = mode;
        });
        host.Step();
        Assert.Equal(new[] { "0", expected, "0" }, levels.value.list);
    }

    [Fact]
    public void String_list_setter_ignores_an_index_outside_the_list()
    {
        var levels = new GlobalStringList { initValue = new StringList { list = { "1" } } };
        var set = Spawn().AddComponent<GlobalStringList_SetInt>(s =>
        {
            s.globalStringList = levels;
            s.index = new GlobalInt { initValue = 4 };
            s.globalInt = new GlobalInt { initValue = 9 };
            s.executeOnStart = false;
        });
        // Index 4 in a list of one: the call must neither throw nor lengthen the list.
        set.Execute();
        Assert.Equal(new[] { "1" }, levels.value.list);
    }

    /// <summary>
    /// Input plus addToInput competes with the current record: 3 + 2 = 5 beats 4 but not 9. In the
    /// last case the sum would overflow and has to stop at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 2, 5)]
    [InlineData(9, 3, 2, 9)]
    [InlineData(0, int.MaxValue, 5, int.MaxValue)]
    public void Set_max_keeps_the_larger_of_the_two(int current, int input, int add, int expected)
    {
        var record = new GlobalInt { storeKey = "record", initValue = current };
        Spawn().AddComponent<GlobalInt_SetMax>(s => { s.input = new GlobalInt { initValue = input }; s.setMax = record; s.addToInput = add; });
        host.Step();
        Assert.Equal(expected, record.value);
        Assert.Equal(expected, SettingsStore.GetInt("record"));
    }

    [Fact]
    public void Above_watcher_fires_once_and_removes_itself_unless_told_to_stay()
    {
        var coins = new GlobalInt { initValue = 5 };
        int once = 0, every = 0;
        var w = Spawn().AddComponent<GlobalIntAbove>(a => { a.globalInt = coins; a.ifAbove = 5; a.eventSlot.AddListener(() => once++); });
        Spawn().AddComponent<GlobalIntAbove>(a => { a.globalInt = coins; a.ifAbove = 5; a.DestroyThis = false; a.eventSlot.AddListener(() => every++); });
        host.Step(3);
        Assert.Equal(0, once + every);
        // The comparison is strict: 5 did not pass the limit of 5, but 6 does. Over the next three
        // frames the first watcher fires once and removes itself while the other fires in each
        // frame, hence 1 and 3.
        coins.value = 6;
        host.Step(3);
        Assert.Equal(1, once);
        Assert.Equal(3, every);
        Assert.True(w.IsDestroyed);
        Assert.True(w.Owner.IsAlive());
    }

    [Fact]
    public void Equals_watcher_fires_only_in_frames_where_the_game_runs()
    {
        var globals = new GameGlobals();
        // Starts at 0, which already equals the target. The first two frames stay silent because
        // the game is not running, the next two fire, and the last two find 1, so the total is 2.
        var lives = new GlobalInt();
        int fired = 0;
        Spawn().AddComponent<GlobalIntEqualsWhileGameRunning>(w => { w.globalInt = lives; w.ifEquals = 0; w.gameGlobals = globals; w.eventSlot.AddListener(() => fired++); });
        host.Step(2);
        globals.gameRunning = true;
        host.Step(2);
        lives.value = 1;
        host.Step(2);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void Scene_object_variable_is_set_on_creation_and_parents_other_objects()
    {
        var holder = new GlobalSceneObject();
        var root = Spawn("root");
        root.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        var target = new SceneObject("target", root);
        // The holder is filled while the component is being added; the assert below runs before
        // any step.
        target.AddComponent<SetGlobalSceneObject>(s => { s.theGlobalSceneObject = holder; s.value = target; });
        Assert.Same(target, holder.value);

        var moved = Spawn("moved");
        moved.Transform.LocalPosition = new System.Numerics.Vector3(15, 0, 0);
        // The target sits at x 10 and moved at 15, so keeping the world position turns the local x
        // into 15 - 10 = 5.
        moved.AddComponent<GlobalSceneObject_Parent>(p => { p.parentGlobalSceneObject = holder; p.worldPositionStays = true; });
        var loop = new GlobalSceneObject();
        var child = new SceneObject("child", moved);
        loop.value = child;
        moved.AddComponent<GlobalSceneObject_Parent>(p => p.parentGlobalSceneObject = loop); // would parent under its own child
        host.Step();
        Assert.Same(target, moved.Parent);
        Assert.Equal(15f, moved.Transform.Position.X, 3);
        Assert.Equal(5f, moved.Transform.LocalPosition.X, 3);
    }
}
