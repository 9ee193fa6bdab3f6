namespace Brintu.App.Wheels;

// Answers of the wheel endpoints; field names are the service's keys, in its order.

/// <summary>Answer of the ticket wheel play: the rank sentence and the prize value.</summary>
public sealed class WheelDetails
{
    public string? message;
    public int wheel_result;
}

/// <summary>Answer of the extra wheel play: the prize value as decimal text and the rank sentence.</summary>
public sealed class ExtraWheelDetails
{
    public string? prize;
    public string? message;
}
