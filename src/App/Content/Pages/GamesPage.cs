/*
 * Offers the two minigames as cards with a button for each level. Build sets the user on both
 * results objects, and the template's callback counts the stars that can be won and then lays out
 * the cards. GameCard adds its percentage and level tiles to one shared GamesPageRefresh, which
 * therefore has to exist before the cards do. Clicking an unlocked level stores its index in the
 * game's level variable and opens that game's page.
 */
using System.Globalization;
using System.Numerics;
using Brintu.App.Minigames;
using Brintu.App.Minigames.Runner;
using Brintu.App.Screens;
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.App.Content;

/// <summary>
/// The games page: the platformer and the runner, each with its levels (locked until the one before is
/// finished), the stars won on each and how much of the game is complete.
/// </summary>
public static class GamesPage
{
    public const string Id = "Games";
    /// <summary>
    /// The cards start at 250 and at 250 + 760 + 60 = 1070, so the second ends at 1830. A taller
    /// card moves the lower one down by the same amount and lengthens it too.
    /// </summary>
    const float CardWidth = 960f, CardHeight = 760f;

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        // Set when Build is called, not when the page is shown, so both results objects have their
        // user before a card asks them what is unlocked.
        a.Minigames.pixelHillsResults.userId = a.Account.userUId;
        a.Minigames.starRollerResults.userId = a.Account.userUId;
        // Declared outside the callback, so pages created from this template share it and only the
        // first one counts. Another call to Build starts again with false.
        bool starsCounted = false;
        return new Template("GamesPage", o =>
        {
            // Counted when the page is first shown: reading the platformer's project is slow for a start-up.
            if (!starsCounted)
            {
                a.Minigames.pixelHillsTotalStars.value = ProjectStars(a.pixelHillsProject);
                a.Minigames.starRollerTotalStars.value = RunnerLevels.TotalStars;
                starsCounted = true;
            }
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var back = PageKit.IconButton(UiNode.Of(o), "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark))
                .Setup(r => ContentArtwork.At(r, 70f, new Vector2(120f, 120f), -430f)).Part;
            back.onClick.AddListener(a.Navigation.viewsHandler.GoBack);
            var title = PageKit.Text(o, "Title", "games_title", "Games", Palette.TextTitle, Palette.OnDark, FontStyle.Bold);
            ContentArtwork.At(title.rectTransform, 75f, new Vector2(700f, 110f));

            // Created before the cards because GameCard adds to its percentages and tiles.
            var refresh = o.AddComponent<GamesPageRefresh>(r => { r.userId = a.Account.userUId; r.games = [a.Minigames.pixelHillsResults, a.Minigames.starRollerResults]; });
            GameCard(o, a, refresh, "PixelHills", 250f, "games_pixel_hills", "Pixel Hills", "games_pixel_hills_hint", "Run, jump and pick up the stars",
                a.Minigames.pixelHillsResults, a.Minigames.pixelHillsLevel, PixelHillsPage.Id, Palette.Go, Palette.GoDeep, a.Minigames.pixelHillsTotalStars);
            GameCard(o, a, refresh, "StarRoller", 250f + CardHeight + 60f, "games_star_roller", "Star Roller", "games_star_roller_hint", "Hold to roll, steer, let go to jump",
                a.Minigames.starRollerResults, a.Minigames.starRollerLevel, StarRollerPage.Id, Palette.Accent, Palette.BackgroundTop, a.Minigames.starRollerTotalStars);
        });
    }

    /// <summary>The stars of all the project's levels, from its statistics.</summary>
    static int ProjectStars(Brintu.App.Minigames.TileMaps.TM2_Project project)
    {
        // The project is initialised before its statistics are asked for.
        project.Init();
        var sets = project.projectStatistics().tileSetsLevelStatistics;
        // Only the first tile set is read, with the star's tile number as the index. The count
        // must be greater than that number for the index to exist; with no sets or too short a
        // list the total is 0.
        return sets.Count > 0 && sets[0].tileUsedCount.Count > PixelHillsArt.Star ? sets[0].tileUsedCount[PixelHillsArt.Star] : 0;
    }

    static void GameCard(SceneObject page, Assets a, GamesPageRefresh refresh, string name, float top, string titleKey, string titleText,
        string hintKey, string hintText, MinigameResults results, Brintu.App.State.GlobalInt level, string pageId, Color face, Color lip,
        Brintu.App.State.GlobalInt totalStars)
    {
        var card = PageKit.Card(page, name + "Card", top, new Vector2(CardWidth, CardHeight));
        var banner = ContentArtwork.At(UiRect.Create("Banner", card.Owner), 0f, new Vector2(CardWidth, 200f));
        banner.Owner.AddComponent<Image>(i => { i.color = face; i.cornerRadius = Palette.Radius; i.raycastTarget = false; });
        StarGlyph.Add(banner.Owner, "Icon", new Vector2(-CardWidth * 0.5f + 110f, 0f), 120f, Palette.Gold);
        var t = PageKit.Text(banner.Owner, "Title", titleKey, titleText, Palette.TextHeading, Palette.OnDark, FontStyle.Bold, TextAnchor.MiddleLeft);
        t.rectTransform.CentredCard(new Vector2(560f, 80f), new Vector2(10f, 30f));
        var h = PageKit.Text(banner.Owner, "Hint", hintKey, hintText, Palette.TextSmall, Palette.OnDark.WithAlpha(0.85f), FontStyle.Normal, TextAnchor.MiddleLeft);
        h.rectTransform.CentredCard(new Vector2(560f, 60f), new Vector2(10f, -40f));
        var complete = PageKit.Plain(banner.Owner, "Complete", "", Palette.TextSmall, Palette.OnDark, FontStyle.Bold);
        complete.rectTransform.CentredCard(new Vector2(220f, 60f), new Vector2(CardWidth * 0.5f - 120f, 0f));
        // Starts with an empty text and works from the picked stars and the game's total, which
        // the page callback has stored before the first card is built.
        var percent = card.Owner.AddComponent<GameCompletePercentage>(g =>
        {
            g.text = complete; g.allPickedStars = results.allPickedStars; g.projectTotalStars = totalStars; g.prepend = MessagePopup.Lookup("games_done", "% done");
        });
        refresh.percentages.Add(percent);

        var caption = PageKit.Text(card.Owner, "LevelsCaption", "games_levels", "Levels", Palette.TextSmall, Palette.InkSoft, FontStyle.Bold);
        ContentArtwork.At(caption.rectTransform, 230f, new Vector2(CardWidth - 80f, 60f));
        const float tileW = 270f, tileH = 400f, tileGap = 30f;
        // One gap fewer than there are tiles: three levels take 3 × 300 - 30 = 870, which fits the
        // card's 960, while four would take 1170.
        var levels = UiNode.Of(card).Row("Levels").TopCentre(results.levelCount * (tileW + tileGap) - tileGap, tileH, 310f)
            .Spacing(tileGap).Align(Align.Center, Align.Center);
        for (int i = 0; i < results.levelCount; i++)
        {
            // A copy for the click handler. The loop variable is shared by all the lambdas, so
            // without the copy a later click would see its final value, levelCount.
            int index = i;
            var b = PageKit.ButtonShell(levels, name + "Level" + (i + 1), new Vector2(tileW, tileH), Palette.CardSoft, Palette.CardLine).Size(tileW, tileH).Part;
            var faceObject = b.targetGraphic!.Owner;
            var number = PageKit.Plain(faceObject, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 110f, lip, FontStyle.Bold);
            number.rectTransform.CentredCard(new Vector2(200f, 140f), new Vector2(0f, 60f));
            var stars = new StarGlyph[results.starsPerLevel];
            // Stars stand 70 apart unless that would overrun the tile less 40. Three stars keep
            // 70, since 230 / 3 is about 77, and lie at -70, 0 and 70; five get 230 / 5 = 46. The
            // glyph is 6 smaller than the step, which leaves a gap between neighbours.
            float step = MathF.Min(70f, (tileW - 40f) / results.starsPerLevel);
            for (int s = 0; s < stars.Length; s++)
                stars[s] = StarGlyph.Add(faceObject, "Star" + (s + 1), new Vector2((s - (stars.Length - 1) * 0.5f) * step, -80f), step - 6f, Palette.Gold);
            // Takes nearly the same place as the stars, -70 against -80, so the two are meant to
            // be seen in turn; the refresh gets both with the tile.
            var locked = MinigameArtwork.Lock(faceObject, new Vector2(0f, -70f), 110f, Palette.Locked, Palette.CardSoft);
            b.onClick.AddListener(() =>
            {
                // Asked at the time of the click, so a level unlocked after the page was built
                // opens without rebuilding the tile. A click on a locked level does nothing.
                if (!results.IsUnlocked(index)) return;
                // Zero-based, while the tile shows index + 1. It is stored before GoPage so that
                // the game's page finds the chosen level when it opens.
                level.SetValue(index);
                a.Navigation.viewsHandler.GoPage(pageId, true, 0f);
            });
            // Here face carries the lip colour, the one the number is drawn in, and not the
            // banner's face colour.
            refresh.tiles.Add(new GamesPageRefresh.LevelTile { results = results, level = index, button = b, stars = stars, locked = locked, number = number, face = lip });
        }
    }
}
