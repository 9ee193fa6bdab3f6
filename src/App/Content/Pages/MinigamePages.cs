/*
 * Builds the pages of two minigames, a tile-map platformer and a 3D runner, with the bar and
 * popups they share. Each page's Build calls Frame first for the root view and the session, then
 * adds the game view and its play component, and only then the bar and popups, whose buttons call
 * back into that play component. The session's onPause and the play component's events open the
 * popups as sub-views, and an open sub-view in turn counts as covering the game. Star counts and
 * rating thresholds are shared values under a.Minigames, so the play component, the bar and the
 * result popup must be given the same ones.
 */
using System.Globalization;
using System.Numerics;
using Brintu.App.Minigames;
using Brintu.App.Minigames.Runner;
using Brintu.App.Minigames.TileMaps;
using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.App.Widgets;
using Brintu.Engine;

namespace Brintu.App.Content;

/// <summary>What the two game pages share: the heads-up bar, the pause and result popups.</summary>
public static class MinigameHud
{
    /// <summary>The game covers the page; pause (Escape or the button), a popup or an ad freezes it.</summary>
    public static (ViewsHandler_View view, MinigameSession session) Frame(SceneObject o, Assets a)
    {
        var view = PageKit.ViewRoot(o, a);
        var session = o.AddComponent<MinigameSession>();
        o.AddComponent<MinigameFreeze>(f =>
        {
            f.theGameGlobals = a.Navigation.gameGlobals;
            // Two things cover the game: an open sub-view, or an advert that is shown and not yet
            // closed. With no mediation object or no shown advert the pattern does not match null,
            // so that half is simply false.
            f.covered = () => view.subViews.Count > 0 || a.Ads.adsMediation?.sdk.ShownAd is { IsClosed: false };
        });
        // Escape while a popup is up closes it (the app's back key); only a bare game pauses.
        session.canPause = () => view.subViews.Count == 0;
        return (view, session);
    }

    /// <summary>
    /// The level comes as a function, not a number, so the title component can ask for the current
    /// level after the page has moved on to another one.
    /// </summary>
    public static void TopBar(SceneObject o, Assets a, string titleKey, string titleText, Func<int> level, MinigameSession session)
    {
        // The bar is 1080 wide and its parts are placed from its centre, so they span -540 to 540.
        // Pause takes -490 to -370, the title -300 to 260, the star 294 to 366 and the count 370
        // to 530. Widening one of them means moving its neighbours.
        var bar = ContentArtwork.At(UiRect.Create("TopBar", o), 0f, new Vector2(1080f, 190f));
        bar.Owner.AddComponent<Image>(i => { i.color = Palette.BackgroundBottom.WithAlpha(0.55f); i.raycastTarget = false; });
        var pause = PageKit.IconButton(UiNode.Of(bar), "PauseButton", 120f, Palette.OnDark.WithAlpha(0.18f), (p, s) => MinigameArtwork.Pause(p, s, Palette.OnDark))
            .CentredCard(120f, 120f, new Vector2(-430f, -10f)).Part;
        // The button takes the back key's route instead of opening the popup itself, so the page
        // needs just one listener, on the session's onPause.
        pause.onClick.AddListener(() => session.OnBackKey());
        var title = PageKit.Plain(bar.Owner, "LevelTitle", "", Palette.TextHeading, Palette.OnDark, FontStyle.Bold);
        title.rectTransform.CentredCard(new Vector2(560f, 90f), new Vector2(-20f, -10f));
        o.AddComponent<LevelTitle>(t => { t.label = title; t.level = level; t.key = titleKey; t.english = titleText; });
        StarGlyph.Add(bar.Owner, "StarIcon", new Vector2(330f, -10f), 72f, Palette.Gold);
        var count = PageKit.Plain(bar.Owner, "StarCount", "0/0", Palette.TextHeading, Palette.OnDark, FontStyle.Bold, TextAnchor.MiddleLeft);
        count.rectTransform.CentredCard(new Vector2(160f, 90f), new Vector2(450f, -10f));
        // The label starts as "0/0"; this component gets it together with the two shared star
        // values.
        o.AddComponent<StarCount>(c => { c.label = count; c.picked = a.Minigames.pickedStars; c.total = a.Minigames.levelStars; });
    }

    /// <summary>
    /// Places one full-width button, with top measured from the card's upper edge. The popups stack
    /// these in steps of 180 (220, 400, 580 in the pause popup), so ButtonHeight has to stay below
    /// 180 or neighbours overlap. The size is given twice, to the button and to its placement, and
    /// the two must agree.
    /// </summary>
    static Button CardButton(SceneObject card, string name, string key, string english, float top, Color face, Color lip)
    {
        return PageKit.BigButton(UiNode.Of(card), name, key, english, new Vector2(700f, PageKit.ButtonHeight), face, lip)
            .TopCentre(700f, PageKit.ButtonHeight, top).Part;
    }

    /// <summary>Paused: Resume, Restart, Quit.</summary>
    public static Template PausePopup(Assets a, Action restart, string quitTo) => new("PausePopup", o =>
    {
        var view = PageKit.ViewRoot(o, a, ViewType.Popup);
        // The dim layer's template has to be set before the opening animation starts, because that
        // event calls ShowDimPage.
        view.dimPageTemplate = MessagePopup.DimLayer();
        view.animateInStart.AddListener(view.ShowDimPage);
        var card = PageKit.Card(o, "Card", 560f, new Vector2(820f, 760f));
        var title = PageKit.Text(card.Owner, "Title", "games_paused", "Paused", Palette.TextTitle, Palette.Ink, FontStyle.Bold);
        ContentArtwork.At(title.rectTransform, 60f, new Vector2(700f, 110f));
        var resume = CardButton(card.Owner, "ResumeButton", "games_resume", "Resume", 220f, Palette.Go, Palette.GoDeep);
        // Resume tells the game nothing. Closing the popup leaves the page without sub-views, and
        // then Frame's covered check no longer holds the game.
        resume.onClick.AddListener(a.Navigation.viewsHandler.GoBack);
        resume.Owner.AddComponent<DefaultButton>();
        CardButton(card.Owner, "RestartButton", "games_restart", "Restart", 400f, Palette.Accent, Palette.BackgroundTop).onClick.AddListener(() =>
        {
            // The popup is closed before the restart, since an open sub-view would still count as
            // covering the new run.
            a.Navigation.viewsHandler.GoBack();
            restart();
        });
        CardButton(card.Owner, "QuitButton", "games_quit", "Quit", 580f, Palette.Locked, Palette.InkSoft).onClick.AddListener(() =>
        {
            // Sub-views are closed before the page changes, so the game page is not left with this
            // popup still on it.
            a.Navigation.viewsHandler.CloseSubViews();
            a.Navigation.viewsHandler.GoPage(quitTo, true, 0f);
        });
    });

    /// <summary>The level's result: one of four ratings, the stars, then Next level (unless failed), Retry, Games.</summary>
    public static Template ResultPopup(Assets a, Action retry, Action next, bool hasNext) => new("ResultPopup", o =>
    {
        var view = PageKit.ViewRoot(o, a, ViewType.Popup);
        view.dimPageTemplate = MessagePopup.DimLayer();
        view.animateInStart.AddListener(view.ShowDimPage);
        var card = PageKit.Card(o, "Card", 420f, new Vector2(860f, 1020f));
        // All four ratings are created at the same spot, 50 below the card's top. They rely on the
        // rating component added at the end of this popup to leave one of them showing; without it
        // the words would lie on top of each other.
        SceneObject Rating(string name, string key, string english, Color color)
        {
            var l = PageKit.Text(card.Owner, name, key, english, Palette.TextTitle, color, FontStyle.Bold);
            ContentArtwork.At(l.rectTransform, 50f, new Vector2(760f, 120f));
            return l.Owner;
        }
        var flunked = Rating("RatingFlunked", "games_rating_flunked", "Try again", Palette.Danger);
        var low = Rating("RatingLow", "games_rating_low", "Good", Palette.Accent);
        var mid = Rating("RatingMid", "games_rating_mid", "Great!", Palette.GoDeep);
        var perfect = Rating("RatingPerfect", "games_rating_perfect", "Perfect!", Palette.GoldDeep);

        // Negative values count as zero. Both numbers are read once, while the popup is being
        // built, so the stars and the text below agree with each other.
        int total = Math.Max(0, a.Minigames.levelStars.value), picked = Math.Max(0, a.Minigames.pickedStars.value);
        var row = ContentArtwork.At(UiRect.Create("Stars", card.Owner), 200f, new Vector2(760f, 160f));
        // Stars stand 150 apart until the row gets crowded, then share 720. Three stars keep 150,
        // as 720 / 3 is 240; eight stars get 90. A total of 0 skips the division, and the loop
        // below then draws nothing.
        float step = total > 0 ? MathF.Min(150f, 720f / total) : 150f;
        // Subtracting half of (total - 1) centres the row: three stars land at -150, 0 and 150.
        // Each star is 14 smaller than its step, which leaves a gap between them. The first picked
        // stars are gold and the rest grey: with 2 of 3 picked, indexes 0 and 1 are gold.
        for (int s = 0; s < total; s++)
            StarGlyph.Add(row.Owner, "Star" + (s + 1), new Vector2((s - (total - 1) * 0.5f) * step, 0f), step - 14f, s < picked ? Palette.Gold : Palette.CardLine);
        var got = PageKit.Plain(card.Owner, "StarsText", picked.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture), Palette.TextHeading, Palette.InkSoft, FontStyle.Bold);
        ContentArtwork.At(got.rectTransform, 380f, new Vector2(600f, 80f));

        var nextButton = CardButton(card.Owner, "NextLevelButton", "games_next_level", "Next level", 500f, Palette.Go, Palette.GoDeep);
        // Closes the result first and then moves on, in the same order as the pause popup's
        // restart.
        nextButton.onClick.AddListener(() => { a.Navigation.viewsHandler.GoBack(); next(); });
        nextButton.Owner.AddComponent<DefaultButton>();
        // Without a further level only the caption changes. The click still calls next, so what
        // happens after the last level is up to the play component.
        if (!hasNext) nextButton.GetComponentInChildren<Label>()!.text = "Play again";
        CardButton(card.Owner, "RetryButton", "games_retry", "Retry", 680f, Palette.Accent, Palette.BackgroundTop).onClick.AddListener(() => { a.Navigation.viewsHandler.GoBack(); retry(); });
        CardButton(card.Owner, "ResultGamesButton", "games_back_to_games", "Games", 860f, Palette.Locked, Palette.InkSoft).onClick.AddListener(() =>
        {
            a.Navigation.viewsHandler.CloseSubViews();
            a.Navigation.viewsHandler.GoPage(GamesPage.Id, true, 0f);
        });
        // Added last because it needs the four rating objects and the next button to exist. It
        // gets the raw star values and thresholds, not the clamped numbers used for drawing above.
        o.AddComponent<PerformanceRatingEnableGameObjets>(r =>
        {
            r.pickedStars = a.Minigames.pickedStars; r.levelStars = a.Minigames.levelStars;
            r.lowThreshold = a.Minigames.lowThreshold; r.midThreshold = a.Minigames.midThreshold; r.perfectThreshold = a.Minigames.perfectThreshold;
            r.flunkedPerformance = flunked; r.lowPerformance = low; r.midPerformance = mid; r.perfectlowPerformance = perfect;
            r.nextLevelButton = nextButton.Owner;
        });
    });

    /// <summary>The ball fell: Retry or back to the games.</summary>
    public static Template FellPopup(Assets a, Action retry) => new("FellPopup", o =>
    {
        var view = PageKit.ViewRoot(o, a, ViewType.Popup);
        view.dimPageTemplate = MessagePopup.DimLayer();
        view.animateInStart.AddListener(view.ShowDimPage);
        var card = PageKit.Card(o, "Card", 620f, new Vector2(820f, 600f));
        var title = PageKit.Text(card.Owner, "Title", "games_fell", "Off the track!", Palette.TextTitle, Palette.Danger, FontStyle.Bold);
        ContentArtwork.At(title.rectTransform, 60f, new Vector2(740f, 110f));
        // A fall offers no way to the next level: this popup takes only a retry action and shows
        // neither stars nor a rating.
        CardButton(card.Owner, "RetryButton", "games_retry", "Retry", 230f, Palette.Go, Palette.GoDeep).onClick.AddListener(() => { a.Navigation.viewsHandler.GoBack(); retry(); });
        CardButton(card.Owner, "FellGamesButton", "games_back_to_games", "Games", 410f, Palette.Locked, Palette.InkSoft).onClick.AddListener(() =>
        {
            a.Navigation.viewsHandler.CloseSubViews();
            a.Navigation.viewsHandler.GoPage(GamesPage.Id, true, 0f);
        });
    });
}

/// <summary>The platformer page: the level fills the page, the pad (left, right, jump) sits at the bottom.</summary>
public static class PixelHillsPage
{
    public const string Id = "PixelHills";

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("PixelHillsPage", o =>
        {
            var (view, session) = MinigameHud.Frame(o, a);
            // The game view fills the page and is added before the bar and the pad, so that they
            // come after it among the page's children and lie over it.
            var area = UiRect.Create("GameView", o);
            area.Stretch();
            var tileView = area.Owner.AddComponent<TileMapView>(v => v.raycastTarget = false);
            var play = o.AddComponent<PixelHillsPlay>(p =>
            {
                p.project = a.pixelHillsProject; p.levelIndex = a.Minigames.pixelHillsLevel; p.theGameGlobals = a.Navigation.gameGlobals;
                p.input = a.Minigames.gamePadInput; p.resolution = a.Minigames.resolution; p.pickedStars = a.Minigames.pickedStars; p.levelStars = a.Minigames.levelStars;
                p.thePlayer = a.Minigames.minigamePlayer; p.levelContainer = a.Minigames.minigameLevelContainer; p.results = a.Minigames.pixelHillsResults;
                // The player is made by a callback because it needs a root object that the play
                // component supplies. It gets the same gamePadInput as the play component and the
                // on-screen pad, which is what lets the pad steer it.
                p.view = tileView; p.makePlayer = root => PixelHillsContent.Player(root, a.Minigames.gamePadInput, a.Navigation.gameGlobals);
            });
            MinigameHud.TopBar(o, a, "games_pixel_hills", "Pixel Hills", () => a.Minigames.pixelHillsLevel.value, session);
            // One pause template serves every pause, since nothing in it depends on the level.
            var pause = MinigameHud.PausePopup(a, play.Restart, GamesPage.Id);
            session.onPause.AddListener(() => a.Navigation.viewsHandler.AddSubView(pause, 0f, false));
            // The result popup is made anew at each finish, because hasNext depends on the level
            // just played. Levels count from 0: with 10 levels, finishing level 8 gives 9 < 10 and
            // a next level, while level 9 gives 10 < 10, which is false.
            play.onFinished.AddListener(() => a.Navigation.viewsHandler.AddSubView(
                MinigameHud.ResultPopup(a, play.Restart, play.NextLevel, play.Level + 1 < a.Minigames.pixelHillsResults.levelCount), 0f, false));

            // The on-screen pad: it writes the same buttons the arrow keys and a game pad do.
            PadButton(o, "LeftButton", new Vector2(-380f, 150f), -1, v => Pad(a).ButtonLeft = v);
            PadButton(o, "RightButton", new Vector2(-160f, 150f), 1, v => Pad(a).ButtonRight = v);
            PadButton(o, "JumpButton", new Vector2(370f, 150f), 0, v => Pad(a).ButtonB = v);
        });
    }

    /// <summary>
    /// Looked up again at each write, not once when the page is built, so a handler that is set
    /// later is still found. While there is none, the write goes to NoPad and the buttons need no
    /// null check.
    /// </summary>
    static ukT_GPI_Handler Pad(Assets a) => a.Minigames.gamePadInput.ukT_GPI_HandlerScript ?? NoPad;
    static readonly ukT_GPI_Handler NoPad = new();

    /// <summary>
    /// Arrow is -1 for left, 1 for right and 0 for jump. It selects both the drawn icon and the
    /// size, with jump the larger at 220 against 190. Write receives the hold button's value and
    /// passes it to one pad button.
    /// </summary>
    static void PadButton(SceneObject page, string name, Vector2 at, int arrow, Action<float> write)
    {
        // The pad's keys stand at fixed spots above the page's bottom edge, where the thumbs rest.
        float side = arrow == 0 ? 220f : 190f;
        // The position is the button's centre, measured from the middle of the page's bottom edge.
        // LeftButton at (-380, 150) with side 190 spans -475 to -285 across and 55 to 245 up.
        // RightButton begins at -255, which leaves 30 between them.
        var r = UiNode.Of(UiRect.Create(name, page))
            .Setup(x => x.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(side, side), at)).Rect;
        // A corner radius of half the side turns the square into a circle.
        r.Owner.AddComponent<Image>(i => { i.color = Palette.OnDark.WithAlpha(0.16f); i.cornerRadius = side * 0.5f; });
        var icon = UiNode.Of(UiRect.Create("Icon", r.Owner)).CentredCard(side * 0.6f, side * 0.6f).Rect;
        MinigameArtwork.Arrow(icon.Owner, side * 0.6f, arrow, Palette.OnDark);
        r.Owner.AddComponent<HoldButton>(h => h.write = write);
    }
}

/// <summary>The runner page: the 3D track fills the page under the bar with the progress along the level.</summary>
public static class StarRollerPage
{
    public const string Id = "StarRoller";

    public static Template Build(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("StarRollerPage", o =>
        {
            var (view, session) = MinigameHud.Frame(o, a);
            // Touches are gathered for the whole page into the shared mouseTouch value, which the
            // play component and the hint below both get. The 3D view itself is no touch target.
            o.AddComponent<MouseTouchHandler>(h => h.mouseTouch = a.Widgets.mouseTouch);
            var area = UiRect.Create("GameView", o);
            area.Stretch();
            var runnerView = area.Owner.AddComponent<RunnerView>(v => v.raycastTarget = false);
            // The play component holds the level's shared values: runnerProgress also goes to the
            // progress bar, and the stars and thresholds also go to the result popup. Replacing
            // one here alone would cut that link.
            var play = o.AddComponent<StarRollerPlay>(p =>
            {
                p.levelNumber = a.Minigames.starRollerLevel; p.theGameGlobals = a.Navigation.gameGlobals; p.mouseTouch = a.Widgets.mouseTouch;
                p.pickedStars = a.Minigames.pickedStars; p.levelStars = a.Minigames.levelStars; p.progress = a.Minigames.runnerProgress;
                p.lowThreshold = a.Minigames.lowThreshold; p.midThreshold = a.Minigames.midThreshold; p.perfectThreshold = a.Minigames.perfectThreshold;
                p.playerObject = a.Minigames.minigamePlayer; p.playerStart = a.Minigames.minigamePlayerStart; p.results = a.Minigames.starRollerResults; p.view = runnerView;
            });
            MinigameHud.TopBar(o, a, "games_star_roller", "Star Roller", () => a.Minigames.starRollerLevel.value, session);
            // Progress along the level under the bar.
            var track = ContentArtwork.At(UiRect.Create("Progress", o), 210f, new Vector2(860f, 22f));
            // The track starts at 210, which is 20 below the 190 high top bar. Its radius of 11 is
            // half its height of 22, so the ends are round.
            track.Owner.AddComponent<Image>(i => { i.color = Palette.OnDark.WithAlpha(0.2f); i.cornerRadius = 11f; i.raycastTarget = false; });
            var fill = UiRect.Create("Fill", track.Owner);
            fill.Stretch();
            // The fill covers the whole track and is revealed from one side by its fill amount, so
            // its rectangle never has to be resized as the run goes on.
            var fillImage = fill.Owner.AddComponent<Image>(i =>
            {
                i.color = Palette.Gold; i.cornerRadius = 11f; i.raycastTarget = false; i.type = ImageType.Filled; i.fillMethod = FillMethod.Horizontal;
            });
            o.AddComponent<ProgressFill>(p => { p.image = fillImage; p.progress = a.Minigames.runnerProgress; });
            var hint = PageKit.Text(o, "Hint", "games_star_roller_how", "Hold to roll · steer · let go to jump", Palette.TextBody, Palette.OnDark, FontStyle.Bold);
            ContentArtwork.At(hint.rectTransform, 1500f, new Vector2(960f, 90f));
            // Gets the hint's object to switch, the touch value that shows whether the player has
            // begun, and a wait of 3 seconds.
            o.AddComponent<ShowIfNoInteraction>(s =>
            {
                s.enableDisable = hint.Owner; s.levelNumber = a.Minigames.starRollerLevel; s.mouseTouch = a.Widgets.mouseTouch; s.theGameGlobals = a.Navigation.gameGlobals; s.afterSeconds = 3f;
            });

            var pause = MinigameHud.PausePopup(a, play.Restart, GamesPage.Id);
            session.onPause.AddListener(() => a.Navigation.viewsHandler.AddSubView(pause, 0f, false));
            // Built at each finish, as on the platformer page, so that hasNext is worked out from
            // the level just played.
            play.onFinished.AddListener(() => a.Navigation.viewsHandler.AddSubView(
                MinigameHud.ResultPopup(a, play.Restart, play.NextLevel, play.Level + 1 < a.Minigames.starRollerResults.levelCount), 0f, false));
            // Falling has its own event and popup, apart from finishing, so a failed run does not
            // open the result popup. Like the pause template, this one does not depend on the
            // level and is reused.
            var fell = MinigameHud.FellPopup(a, play.Restart);
            play.onFailed.AddListener(() => a.Navigation.viewsHandler.AddSubView(fell, 0f, false));
        });
    }
}
