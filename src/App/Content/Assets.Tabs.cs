using Brintu.App.State;
namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>Set when the user has gone through the introduction; the start-up shows it only while false.</summary>
    public readonly GlobalBool introductionSeen = new() { name = "introductionSeen", storeKey = "introductionSeen" };
}
