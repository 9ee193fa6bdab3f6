using System.Security.Cryptography;
using Brintu.Services.Content;

namespace Brintu.Services.Dice;

/// <summary>
/// The dice game of a service day: regular rounds with a six-sided dice, where the user rolls as often as
/// wanted and holds to bank the round's points, and a last bonus round of one roll with a twelve-sided
/// bonus dice. A 1 or a 6 of the regular dice is a failed throw: the round's points are lost and the next
/// round begins. Pure rules; storage and answers live in <see cref="DiceApi"/>.
/// </summary>
internal static class DiceRules
{
    public const int TotalRounds = 3;
    public const int RegularFaces = 6;
    public const int BonusFaces = 12;
    /// <summary>Games per service day: the first one and one replay after a rewarded ad.</summary>
    public const int GamesPerDay = 2;

    public const int MoveNone = 0, MoveRoll = 1, MoveHold = 2;

    /// <summary>One game's state as stored.</summary>
    /// <summary>One game's state as stored; <paramref name="Rounds"/> (with the bonus round) is the service's setting, not stored.</summary>
    internal sealed record Game(int Round, int RoundPoints, int TotalPoints, int LastFace, bool Finished, int GameNo, int Rounds = TotalRounds)
    {
        public bool IsBonusRound => !Finished && Round == Rounds;
        /// <summary>Fewer than one round cannot be played: the client locks its page and every move is refused.</summary>
        public bool Playable => Rounds >= 1;
    }

    public enum Refusal { None, GameOver, RollFirst, NotInBonus, NotYetBonus, NoReplay, NotFinished, Closed }

    public static Game NewGame(int gameNo, int rounds = TotalRounds) => new(1, 0, 0, 0, false, gameNo, rounds);

    public static bool IsFailedThrow(int face) => face == 1 || face == RegularFaces;

    /// <summary>A roll: a regular face in the regular rounds, the bonus face (which ends the game) in the last round.</summary>
    public static (Game Next, Refusal Refusal) Roll(Game g, DevState dev)
    {
        if (!g.Playable) return (g, Refusal.Closed);
        if (g.Finished) return (g, Refusal.GameOver);
        if (g.IsBonusRound)
        {
            var bonus = Face(dev, BonusFaces);
            return (g with { LastFace = bonus, TotalPoints = g.TotalPoints + bonus, RoundPoints = bonus, Finished = true }, Refusal.None);
        }
        var face = Face(dev, RegularFaces);
        if (IsFailedThrow(face))
            return (g with { LastFace = face, RoundPoints = 0, Round = g.Round + 1 }, Refusal.None);
        return (g with { LastFace = face, RoundPoints = g.RoundPoints + face }, Refusal.None);
    }

    /// <summary>A hold banks the round's points and starts the next round; it needs points and a regular round.</summary>
    public static (Game Next, Refusal Refusal) Hold(Game g)
    {
        if (!g.Playable) return (g, Refusal.Closed);
        if (g.Finished) return (g, Refusal.GameOver);
        if (g.IsBonusRound) return (g, Refusal.NotInBonus);
        if (g.RoundPoints <= 0) return (g, Refusal.RollFirst);
        return (g with { TotalPoints = g.TotalPoints + g.RoundPoints, RoundPoints = 0, Round = g.Round + 1 }, Refusal.None);
    }

    /// <summary>The bonus round declined (or its ad not watched): the game ends with the banked points.</summary>
    public static (Game Next, Refusal Refusal) End(Game g)
    {
        if (!g.Playable) return (g, Refusal.Closed);
        if (g.Finished) return (g, Refusal.None); // a repeated end changes nothing
        if (!g.IsBonusRound) return (g, Refusal.NotYetBonus);
        return (g with { RoundPoints = 0, Finished = true }, Refusal.None);
    }

    static int Face(DevState dev, int faces) =>
        dev.DiceFaces.TryDequeue(out var forced) && forced >= 1 && forced <= faces ? forced : RandomNumberGenerator.GetInt32(1, faces + 1);
}
