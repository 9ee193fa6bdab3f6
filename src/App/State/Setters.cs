/*
 * Small components that write shared variables or move their object, either from a lifecycle
 * callback or when something calls Execute. Setters built on SetterBase supply only Apply, and the
 * base handles timing and removal. The others carry their own Execute and leave their object in
 * place. Writes through SetValue or SetValueIndex also reach the settings store when the variable
 * has a key.
 */
using System.Globalization;
using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>A setter: sets a variable when executed (by default at start) and may then remove its object.</summary>
public abstract class SetterBase : Component
{
    public bool executeOnStart = true;
    public bool destroyOwnObject = true;

    protected override void OnStart()
    {
        if (executeOnStart) Execute();
    }

    /// <summary>
    /// Applies first and destroys second. The whole owning object goes, including its other
    /// components and even when Apply found no variable, so a setter meant to run repeatedly needs
    /// destroyOwnObject off.
    /// </summary>
    public void Execute()
    {
        Apply();
        if (destroyOwnObject && Owner != null) SceneObject.Destroy(Owner);
    }

    protected abstract void Apply();
}

public sealed class SetGlobalBool : SetterBase
{
    public GlobalBool? theGlobalBool;
    public bool value = true;

    protected override void Apply() => theGlobalBool?.SetValue(value);
}

public sealed class SetGlobalInt : SetterBase
{
    public GlobalInt? theGlobalInt;
    public bool addValue;
    public int value;

    protected override void Apply()
    {
        if (theGlobalInt == null) return;
        // Adding starts from the value in memory and stops at the int limits instead of wrapping
        // to the opposite sign.
        theGlobalInt.SetValue(addValue ? Binders.SaturatingAdd(theGlobalInt.value, value) : value);
    }
}

public sealed class SetGlobalFloat : SetterBase
{
    public GlobalFloat? theGlobalFloat;
    public bool addValue;
    public float value;

    protected override void Apply()
    {
        if (theGlobalFloat == null) return;
        theGlobalFloat.SetValue(addValue ? theGlobalFloat.value + value : value);
    }
}

public sealed class SetGlobalString : SetterBase
{
    public GlobalString? theGlobalString;
    public string value = "";

    protected override void Apply() => theGlobalString?.SetValue(value);
}

/// <summary>Points a shared scene-object variable at an object; never saved, never removes itself.</summary>
public sealed class SetGlobalSceneObject : Component
{
    public GlobalSceneObject? theGlobalSceneObject;
    public SceneObject? value;
    public bool executeOnAwake = true;

    protected override void OnCreated()
    {
        if (executeOnAwake) Execute();
    }

    public void Execute()
    {
        if (theGlobalSceneObject != null) theGlobalSceneObject.value = value;
    }
}

/// <summary>Raises <see cref="setMax"/> to <see cref="input"/> + <see cref="addToInput"/> when that is larger.</summary>
public sealed class GlobalInt_SetMax : Component
{
    public GlobalInt? input;
    public GlobalInt? setMax;
    public int addToInput;
    public bool executeOnStart = true;

    protected override void OnStart()
    {
        if (executeOnStart) Execute();
    }

    public void Execute()
    {
        if (input == null || setMax == null) return;
        // With input 5 and addToInput 1, a maximum of 4 becomes 6, while a maximum of 9 stays 9.
        // SetValue runs in both cases, so the store is written even when nothing rose.
        setMax.SetValue(Math.Max(setMax.value, Binders.SaturatingAdd(input.value, addToInput)));
    }
}

/// <summary>Writes a number into one element of a list of decimal texts (for example a level's best score).</summary>
public sealed class GlobalStringList_SetInt : Component
{
    public enum SetMode { Set = 0, Max = 1, Min = 2 }

    public GlobalStringList? globalStringList;
    public GlobalInt? index;
    public GlobalInt? globalInt;
    public SetMode setMode;
    public bool executeOnStart = true;

    protected override void OnStart()
    {
        if (executeOnStart) Execute();
    }

    public void Execute()
    {
        if (globalStringList == null || index == null || globalInt == null) return;
        var list = globalStringList.value?.list;
        int i = index.value;
        // The cast turns a negative index into a huge number, so one comparison covers both ends.
        // The check must come before list[i] is read below.
        if (list == null || (uint)i >= (uint)list.Count)
        {
            Log.Warning("GlobalStringList_SetInt: index " + i + " is outside " + globalStringList.name);
            return;
        }
        int v = globalInt.value;
        int a;
        // Set skips parsing altogether. With Max, a stored "120" and a new 90 keep 120, whereas an
        // empty text becomes "90"; a mode outside the enum leaves a numeric element untouched.
        if (setMode == SetMode.Set || !int.TryParse(list[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out a))
            a = v; // an element that is not a number is replaced, not compared
        else if (setMode == SetMode.Max) a = Math.Max(a, v);
        else if (setMode == SetMode.Min) a = Math.Min(a, v);
        else return;
        globalStringList.SetValueIndex(i, a.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Moves its own object under the object held by a shared variable.</summary>
public sealed class GlobalSceneObject_Parent : Component
{
    public bool executeAtStart = true;
    public GlobalSceneObject? parentGlobalSceneObject;
    public bool worldPositionStays;

    protected override void OnStart()
    {
        if (executeAtStart) Execute();
    }

    public void Execute()
    {
        var parent = parentGlobalSceneObject?.value;
        if (!parent.IsAlive() || Owner == null) return;
        // Moving an object under its own descendant would close a loop in the hierarchy, so that
        // case is refused before SetParent.
        if (parent!.IsChildOf(Owner))
        {
            Log.Warning("GlobalSceneObject_Parent: " + Owner.Name + " cannot move under its own child " + parent.Name);
            return;
        }
        Owner.SetParent(parent, worldPositionStays);
    }
}

static class Binders
{
    /// <summary>
    /// The sum is formed as a long, which holds the sum of any two ints, and only then clamped:
    /// 2147483647 + 1 gives 2147483647.
    /// </summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
