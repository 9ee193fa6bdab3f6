/*
 * Turns the value of a shared variable into one of two events: Execute reads the variable, tests
 * it and fires ifTrue or ifFalse. Nothing here watches a variable, so a test runs only when
 * Execute is called. With no first variable assigned, Execute returns and neither event fires. The
 * switches that have setOneToTwo can also write and save that variable before ifFalse fires.
 */
using Brintu.Engine;

namespace Brintu.App.State;

/// <summary>A switch fires <see cref="ifTrue"/> or <see cref="ifFalse"/> by the outcome of its test.</summary>
public abstract class SwitchBase : Component
{
    public EventSlot ifTrue = new();
    public EventSlot ifFalse = new();

    /// <summary>
    /// Fires the event directly, with no test and no look at a variable.
    /// </summary>
    public void InvokeIfTrue() => ifTrue.Invoke();
    public void InvokeifFalse() => ifFalse.Invoke();
}

public sealed class GlobalBool_Compare : SwitchBase
{
    public GlobalBool? input;
    public bool isEqualTo;

    public void Execute()
    {
        if (input == null) return;
        // ifTrue means "matches", not "is true": a value of false with isEqualTo false fires
        // ifTrue.
        if (input.value == isEqualTo) ifTrue.Invoke(); else ifFalse.Invoke();
    }
}

public sealed class GlobalInt_EventSwitch : SwitchBase
{
    public enum ComparisionOperators { Equal = 0, NotEqual = 1, Greater = 2, Less = 3, GreaterOrEqual = 4, LessOrEqual = 5 }

    public GlobalInt? input;
    public int threshold;
    public ComparisionOperators comparisionOperator;

    public void Execute()
    {
        if (input == null) return;
        if (Test(input.value, threshold, comparisionOperator)) ifTrue.Invoke(); else ifFalse.Invoke();
    }

    /// <summary>An operator outside the enumeration counts as false.</summary>
    public static bool Test(int a, int b, ComparisionOperators op) => op switch
    {
        ComparisionOperators.Equal => a == b,
        ComparisionOperators.NotEqual => a != b,
        ComparisionOperators.Greater => a > b,
        ComparisionOperators.Less => a < b,
        ComparisionOperators.GreaterOrEqual => a >= b,
        ComparisionOperators.LessOrEqual => a <= b,
        _ => false,
    };
}

public sealed class GlobalFloat_EventSwitch : SwitchBase
{
    public enum ComparisionOperators { Equal = 0, NotEqual = 1, Greater = 2, Less = 3, GreaterOrEqual = 4, LessOrEqual = 5 }

    public GlobalFloat? input;
    public float threshold;
    public ComparisionOperators comparisionOperator;

    public void Execute()
    {
        if (input == null) return;
        float a = input.value, b = threshold;
        // Equal and NotEqual are exact, with no tolerance for rounding. A NaN on either side makes
        // each test false except NotEqual.
        bool result = comparisionOperator switch
        {
            ComparisionOperators.Equal => a == b,
            ComparisionOperators.NotEqual => a != b,
            ComparisionOperators.Greater => a > b,
            ComparisionOperators.Less => a < b,
            ComparisionOperators.GreaterOrEqual => a >= b,
            ComparisionOperators.LessOrEqual => a <= b,
            _ => false,
        };
        if (result) ifTrue.Invoke(); else ifFalse.Invoke();
    }
}

/// <summary>
/// Compares a variable with a constant or a second variable; on a false result it can first copy the
/// second value into the first (saved) before firing <see cref="SwitchBase.ifFalse"/>.
/// </summary>
public sealed class GlobalInt_CompareEventSwitch : SwitchBase
{
    public GlobalInt? inputOne;
    public GlobalInt? inputTwo;
    public int valueTwo;
    public bool setOneToTwo;
    public GlobalInt_EventSwitch.ComparisionOperators comparisionOperator;

    public void Execute()
    {
        if (inputOne == null) return;
        // An assigned second variable overwrites the constant, and the field keeps that value
        // after the call.
        if (inputTwo != null) valueTwo = inputTwo.value;
        if (GlobalInt_EventSwitch.Test(inputOne.value, valueTwo, comparisionOperator))
        {
            ifTrue.Invoke();
            return;
        }
        // Copied before ifFalse, so its listeners read the new value. Example: value 3, valueTwo
        // 5, GreaterOrEqual gives false, so 5 is written and saved, and the next run fires ifTrue.
        if (setOneToTwo)
        {
            inputOne.value = valueTwo;
            inputOne.SaveToStore();
        }
        ifFalse.Invoke();
    }
}

public sealed class GlobalString_CompareEventSwitch : SwitchBase
{
    public enum ComparisionOperators { Equal = 0, NotEqual = 1 }

    public GlobalString? inputOne;
    public GlobalString? inputTwo;
    public string valueTwo = "";
    public bool setOneToTwo;
    public ComparisionOperators comparisionOperator;

    public void Execute()
    {
        if (inputOne == null) return;
        if (inputTwo != null) valueTwo = inputTwo.value;
        // Ordinal comparison respects case: "A" and "a" differ. Null equals null but not an empty
        // string.
        bool equal = string.Equals(inputOne.value, valueTwo, StringComparison.Ordinal);
        bool result = comparisionOperator switch
        {
            ComparisionOperators.Equal => equal,
            ComparisionOperators.NotEqual => !equal,
            _ => false,
        };
        if (result)
        {
            ifTrue.Invoke();
            return;
        }
        // An operator outside the enumeration also lands here, since it gives false. With NotEqual
        // the texts are already equal at this point, so the copy changes nothing but is still
        // saved.
        if (setOneToTwo)
        {
            inputOne.value = valueTwo;
            inputOne.SaveToStore();
        }
        ifFalse.Invoke();
    }
}
