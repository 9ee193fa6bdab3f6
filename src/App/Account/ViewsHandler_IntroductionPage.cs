/*
 * Runs a pager in which one page is in view and a next or back click slides its neighbour in.
 * OnEnabled resets everything to the first page; the click methods then start MoveTo, recolour the
 * dots through MarkPage and move _bookmarkPageIndex at once, without waiting for the slide. While
 * _currentCoroutineThread runs, further clicks are ignored. On arrival at the last page MoveTo
 * attaches GoToMainPage to the next button, and _mainmenuGoToEvent holds that listener until
 * RemoveLastPageHandler detaches it.
 */
using System.Collections;
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Localisation;
using Brintu.App.Widgets;

namespace Brintu.App.Account;

/// <summary>
/// The first-run introduction: pages that slide sideways under next and back buttons, a dot per page,
/// and on the last page a next button that opens the main page.
/// </summary>
public class ViewsHandler_IntroductionPage : Component
{
    public List<Image> _bookmarkPageDots = new();
    public List<UiRect> _tabsGroup = new();
    public SceneObject? _nextPageButton;
    public SceneObject? _backPageButton;
    public int _pagesLimit = 6;
    /// <summary>The next button's label ("next_button", or "continue" on the last page).</summary>
    public Label? _tabName;
    /// <summary>Fired to schedule the daily reminder; the notifications component listens.</summary>
    public EventSlot notificationAlarm = new();
    public int _bookmarkPageIndex;
    public Action? _mainmenuGoToEvent;
    public Color _greenColor = Color.FromBytes(58, 114, 49, 255);
    public Routine? _currentCoroutineThread;

    public const float MoveSeconds = 1f, DotSeconds = 0.4f, BackButtonSeconds = 0.6f, LabelFadeSeconds = 0.1f;
    public const string NextKey = "next_button", ContinueKey = "continue";

    Routine? labelFade;

    /// <summary>Pages that exist and are allowed: the limit never runs past the pages there are.</summary>
    int LastPage => Math.Min(_pagesLimit, _tabsGroup.Count) - 1;

    public bool IsMoving => _currentCoroutineThread is { IsDone: false };

    Button? NextButton => _nextPageButton?.GetComponent<Button>();

    static GroupSettings? Group(SceneObject? o) => o == null ? null : o.GetComponent<GroupSettings>() ?? o.AddComponent<GroupSettings>();

    protected override void OnEnabled()
    {
        // A slide left from an earlier visit would go on moving pages after this reset, and
        // IsMoving would keep refusing clicks.
        StopRoutine(_currentCoroutineThread);
        _currentCoroutineThread = null;
        var back = Group(_backPageButton);
        if (back != null) { AlphaTween.Fade(back, 0f, 0f); back.interactable = false; }
        _bookmarkPageIndex = 0;
        for (int i = 0; i < _bookmarkPageDots.Count; i++) _bookmarkPageDots[i].color = i == 0 ? _greenColor : Color.White;
        RemoveLastPageHandler();
        // Every page but the first is put away, wherever the last visit left off.
        for (int i = 1; i < _tabsGroup.Count; i++) _tabsGroup[i].Owner.SetActive(false);
        if (_tabsGroup.Count > 0)
        {
            var first = _tabsGroup[0];
            first.anchoredPosition = new Vector2(0f, first.anchoredPosition.Y);
            first.Owner.SetActive(true);
        }
        if (_tabName != null) _tabName.text = Localised(LastPage == 0 ? ContinueKey : NextKey);
        // With a single page no slide ever arrives at the last page, so the handler MoveTo would
        // add is attached here.
        if (LastPage == 0) AddLastPageHandler();
    }

    public void OnClickNextButtonExecute()
    {
        int i = _bookmarkPageIndex + 1;
        // With a limit of 6 but 4 pages, LastPage is 3, so a click on page 3 gives 4 and stops
        // here; only the extra handler acts then. With no pages LastPage is -1 and every click
        // stops.
        if (i > LastPage || IsMoving) return;
        _currentCoroutineThread = StartRoutine(MoveTo(i, true));
        MarkPage(i);
        _bookmarkPageIndex = i;
    }

    public void OnClickBackButtonExecute()
    {
        int i = _bookmarkPageIndex - 1;
        if (i < 0 || IsMoving) return;
        _currentCoroutineThread = StartRoutine(MoveTo(i, false));
        MarkPage(i);
        _bookmarkPageIndex = i;
    }

    void MarkPage(int i)
    {
        for (int d = 0; d < _bookmarkPageDots.Count; d++)
            UiTween.Tint(this, _bookmarkPageDots[d], d == i ? _greenColor : Color.White, DotSeconds);
        var back = Group(_backPageButton);
        if (back == null) return;
        back.interactable = i > 0;
        AlphaTween.Fade(back, i > 0 ? 1f : 0f, BackButtonSeconds);
    }

    IEnumerator MoveTo(int i, bool forward)
    {
        bool last = i == LastPage;
        // Leaving the last page backwards takes its extra handler away, or next would open the main page.
        if (!last) RemoveLastPageHandler();
        string label = Localised(last ? ContinueKey : NextKey);
        if (_tabName != null && _tabName.text != label)
        {
            StopRoutine(labelFade);
            labelFade = StartRoutine(SwapLabel(_tabName, label));
        }
        var page = _tabsGroup[i];
        // The page in view is the one before the target when going forward and the one after it
        // when going back.
        var leaving = _tabsGroup[forward ? i - 1 : i + 1];
        float w = ParentWidth(page);
        // For a width of 400, forward brings the new page from 400 to 0 and takes the old one from
        // 0 to -400; back mirrors both.
        float enterFrom = forward ? w : -w, leaveTo = forward ? -w : w;
        page.anchoredPosition = new Vector2(enterFrom, page.anchoredPosition.Y);
        page.Owner.SetActive(true);
        float t = 0f;
        while (t < MoveSeconds)
        {
            yield return null;
            // Capping the time at MoveSeconds makes the last step land exactly on the end
            // position, however long the frame was.
            t = MathF.Min(t + Time.Delta, MoveSeconds);
            // The easing takes a start and a change, not an end: enterFrom plus -enterFrom
            // finishes at 0.
            page.anchoredPosition = new Vector2(TweeningFunctions.EaseFloat(TweenName.OutCubic, t, enterFrom, -enterFrom, MoveSeconds), page.anchoredPosition.Y);
            leaving.anchoredPosition = new Vector2(TweeningFunctions.EaseFloat(TweenName.OutCubic, t, 0f, leaveTo, MoveSeconds), leaving.anchoredPosition.Y);
        }
        leaving.Owner.SetActive(false);
        // Attached only after the slide, so a click while the last page is still arriving cannot
        // open the main page.
        if (last) AddLastPageHandler();
        _currentCoroutineThread = null;
    }

    IEnumerator SwapLabel(Label target, string text)
    {
        var shown = target.color;
        var fade = UiTween.Tint(this, target, shown.WithAlpha(0f), LabelFadeSeconds);
        while (!fade.IsDone) yield return null;
        target.text = text;
        // Alpha is set to 1 rather than back to its earlier value, because a swap that interrupted
        // another may have started from a half-faded colour.
        UiTween.Tint(this, target, shown.WithAlpha(1f), LabelFadeSeconds);
    }

    static float ParentWidth(UiRect page)
    {
        var parent = page.parent;
        if (parent == null) return 0f;
        // A positive width recorded by the parent's size keeper wins over the rect's own width;
        // without a parent the width is 0 and the pages swap without sliding.
        var keeper = parent.Owner.GetComponent<ViewsHandler_SetToParentSize>();
        return keeper != null && keeper.parentSize.X > 0f ? keeper.parentSize.X : parent.width;
    }

    void AddLastPageHandler()
    {
        var button = NextButton;
        // A non-null _mainmenuGoToEvent means the listener is already attached; a second one would
        // open the main page and fire the reminder twice per click.
        if (button == null || _mainmenuGoToEvent != null) return;
        _mainmenuGoToEvent = GoToMainPage;
        button.onClick.AddListener(_mainmenuGoToEvent);
    }

    void RemoveLastPageHandler()
    {
        if (_mainmenuGoToEvent == null) return;
        NextButton?.onClick.RemoveListener(_mainmenuGoToEvent);
        _mainmenuGoToEvent = null;
    }

    void GoToMainPage()
    {
        _nextPageButton?.GetComponent<ViewsHandler_GoToPage>()?.Execute();
        ScheduleDailyReminder();
    }

    /// <summary>
    /// The one place that schedules the daily reminder when the introduction ends; the notifications
    /// component does the scheduling when it listens to <see cref="notificationAlarm"/>.
    /// </summary>
    public void ScheduleDailyReminder()
    {
        Log.Info("Introduction: schedule the daily reminder");
        notificationAlarm.Invoke();
    }

    static string Localised(string key)
    {
        var text = Brintu_LocalizationSystemManager.instance?.GetLocaleStringValue(key);
        // A missing manager, a missing text and the NotFound marker all fall back to English.
        if (text != null && text != Brintu_LocalizationSystemManager.NotFound) return text;
        return key == ContinueKey ? "Continue" : "Next";
    }
}
