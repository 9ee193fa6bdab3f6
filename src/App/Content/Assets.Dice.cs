using Brintu.App.Dice;

namespace Brintu.App.Content;

public sealed partial class Assets
{
    /// <summary>The dice game's variables and continuations.</summary>
    public readonly DiceAssets Dice = new();
}
