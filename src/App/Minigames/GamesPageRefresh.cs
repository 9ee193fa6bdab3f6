/*
 * Brings a games page up to date for the current user. Refresh first points each game's results at
 * that user, then redraws the level tiles from them, and last has the percentage texts
 * recalculated. It runs on both enable and start; repeats are cheap to load because LoadFor
 * returns early for the user it already holds.
 */
using Brintu.App.Minigames.Runner;
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.App.Minigames;

/// <summary>Shows the signed-in user's results on the games page whenever it is shown.</summary>
public sealed class GamesPageRefresh : Component
{
    public sealed class LevelTile
    {
        public MinigameResults? results;
        public int level;
        public Button? button;
        public StarGlyph[] stars = [];
        public SceneObject? locked;
        public Label? number;
        public Color face;
    }

    public Brintu.App.State.GlobalString? userId;
    public MinigameResults[] games = [];
    public readonly List<LevelTile> tiles = new();
    public readonly List<GameCompletePercentage> percentages = new();

    protected override void OnEnabled() => Refresh();
    protected override void OnStart() => Refresh();

    public void Refresh()
    {
        // This comes before the tiles and percentages, which would otherwise be drawn from the
        // previous user's results.
        foreach (var g in games) g.LoadFor(userId?.value);
        foreach (var t in tiles)
        {
            if (t.results == null) continue;
            bool open = t.results.IsUnlocked(t.level);
            int got = t.results.StarsOf(t.level);
            for (int s = 0; s < t.stars.Length; s++)
            {
                t.stars[s].Owner.SetActive(open);
                // With two stars picked, indexes 0 and 1 are gold and index 2 keeps the line
                // colour.
                t.stars[s].color = s < got ? Palette.Gold : Palette.CardLine;
            }
            t.locked?.SetActive(!open);
            if (t.number != null) t.number.color = open ? t.face : Palette.Locked;
            if (t.button != null) t.button.interactable = open;
        }
        foreach (var p in percentages) p.Refresh();
    }
}
