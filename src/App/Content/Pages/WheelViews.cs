using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;
using Brintu.App.Wheels;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The wheel popups: the daily and bonus wheels that the ticket-done answer unlocks, the rewarded extra
/// wheel offered after the daily wheel, and the bonus wheel of a ticket replayed from the service.
/// Each popup shows the service's title and message, the spinning wheel with its pointer, a button that
/// stops it, and, once it rests, the points won, the rank sentence and a close button.
/// </summary>
public static class WheelViews
{
    public const string DailyWheelName = "DailyWheelPopup";
    public const string BonusWheelName = "BonusWheelPopup";
    public const string ExtraWheelName = "ExtraWheelPopup";
    public const string TicketBonusWheelName = "TicketBonusWheelPopup";

    /// <summary>Whether a wheel popup is open on the current page.</summary>
    public static bool AnyWheelOpen(ViewsHandler vh)
    {
        var subs = vh.activePageView?.subViews;
        if (subs == null) return false;
        for (int i = 0; i < subs.Count; i++)
        {
            var n = subs[i].Owner.Name;
            if (n == DailyWheelName || n == BonusWheelName || n == ExtraWheelName || n == TicketBonusWheelName) return true;
        }
        return false;
    }

    public const float CardWidth = 940f;
    public const float CardHeight = 1500f;
    public const float WheelSize = 700f;
    /// <summary>The stop takes (three turns and the way to the sector) / speed × 3 seconds: at 600 about 8 s, not 20.</summary>
    public const float FreeSpinDegreesPerSecond = 600f;

    const float ButtonTop = 1300f;
    static readonly Vector2 ButtonSize = new(620f, 140f);
    static readonly Vector2 SmallButtonSize = new(620f, 110f);

    /// <summary>One open popup per kind: a second reveal while one is up is ignored.</summary>
    sealed class Slot
    {
        public ViewsHandler_View? view;
        public bool IsOpen => view.IsAlive() && !view!.Owner.IsDestroyPending;
    }

    /// <summary>
    /// Opens the wheel popups when the ticket exchange reveals a wheel, in the order of the reveals: the
    /// bonus wheel (revealed with the card's report) once the end-of-game popup that announces it is closed,
    /// then the daily wheel (revealed by that popup's OK), then the extra-wheel offer that follows the daily one.
    /// </summary>
    public static void Install(Assets a)
    {
        ArgumentNullException.ThrowIfNull(a);
        var daily = new Slot();
        var bonus = new Slot();
        var extra = new Slot();
        WheelQueue? queue = null;
        WheelQueue Queue()
        {
            if (queue.IsAlive() && !queue!.Owner.IsDestroyPending) return queue;
            var o = Scene.Current!.Create("WheelQueue");
            var q = o.AddComponent<WheelQueue>(q =>
            {
                q.wheelOpen = () => AnyWheelOpen(a.Navigation.viewsHandler);
                q.popupOpen = () => AnySubViewOpen(a.Navigation.viewsHandler);
            });
            // Wheels still waiting belong to the session that ends.
            o.AddComponent<GameEventListener>(l => l.Event = a.Events.logoutEvent).Response.AddListener(q.Clear);
            return queue = q;
        }
        a.Wheels.openDailyWheel.AddListener(() =>
        {
            if (IsLandable(a, a.Wheels.dailyWheelIdx, "daily"))
                Queue().Enqueue(DailyWheelName, () => Open(a, daily, BuildDailyWheel(a), "daily"), waitsForPopups: false);
        });
        a.Wheels.openBonusWheel.AddListener(() =>
        {
            if (IsLandable(a, a.Wheels.bonusWheelIdx, "bonus"))
                Queue().Enqueue(BonusWheelName, () => Open(a, bonus, BuildBonusWheel(a), "bonus"), waitsForPopups: true);
        });
        a.Wheels.openExtraWheel.AddListener(() => Open(a, extra, BuildExtraWheel(a), "extra"));
    }

    /// <summary>Whether anything (a popup, an overlay) is open on the current page.</summary>
    static bool AnySubViewOpen(ViewsHandler vh)
    {
        var subs = vh.activePageView?.subViews;
        if (subs == null) return false;
        for (int i = 0; i < subs.Count; i++)
            if (subs[i].IsLive) return true;
        return false;
    }

    static bool IsLandable(Assets a, GlobalInt value, string kind)
    {
        if (SpinningWheel.IsOnWheel(value.value)) return true;
        // A value no sector shows cannot be landed on: say so instead of spinning to a wrong sector.
        Log.Warning("Wheel: the " + kind + " wheel's value is on no sector");
        PopupTexts.Setup(null, a.Popup.popupHeader, a.Popup.popupBody, a.Popup.popupButtonLabel);
        a.Service.openMessagePopup.Invoke();
        return false;
    }

    static void Open(Assets a, Slot slot, Template template, string kind)
    {
        if (slot.IsOpen)
        {
            Log.Info("Wheel: the " + kind + " wheel is already open");
            return;
        }
        slot.view = a.Navigation.viewsHandler.AddSubView(template, 0f, true);
        if (slot.view == null) Log.Warning("Wheel: no page to open the " + kind + " wheel on");
    }

    // ---- the popups ----

    /// <summary>The daily wheel; when the service offers the extra wheel, closing it opens the offer.</summary>
    public static Template BuildDailyWheel(Assets a) => BuildResultWheel(a, DailyWheelName, a.Wheels.DailyWheel_Title, a.Wheels.DailyWheel_Message,
        a.Wheels.DailyWheel_Button, a.Wheels.DailyWheel_InfoRank, a.Wheels.dailyWheelIdx, "Daily wheel", offerExtraWheel: true);

    public static Template BuildBonusWheel(Assets a) => BuildResultWheel(a, BonusWheelName, a.Wheels.BonusWheel_Title, a.Wheels.BonusWheel_Message,
        a.Wheels.BonusWheel_Button, a.Wheels.BonusWheel_InfoRank, a.Wheels.bonusWheelIdx, "Bonus wheel", offerExtraWheel: false);

    static Template BuildResultWheel(Assets a, string name, GlobalString title, GlobalString message, GlobalString button,
        GlobalString rank, GlobalInt value, string titleFallback, bool offerExtraWheel) => new(name, o =>
    {
        var view = PopupRoot(o, a);
        var card = Card(o);
        Bind(Text(card, "Title", 50f, 100f, Palette.TextTitle, Palette.Ink, FontStyle.Bold), title, "", titleFallback);
        Bind(Text(card, "Message", 160f, 120f, Palette.TextBody, Palette.InkSoft), message, "", "");
        var wheel = WheelBlock(card, 280f, value, spinning: true, ticks: true)!;
        var result = ResultBlock(card, wheel, rank);
        var stop = PillButton(card, "StopButton", ButtonTop, ButtonSize, Palette.Go, Palette.OnDark);
        Bind(LabelOf(stop), button, WheelTexts.StopKey, "Stop");
        var close = PillButton(card, "CloseButton", ButtonTop, ButtonSize, Palette.Accent, Palette.OnDark);
        Localize(LabelOf(close), WheelTexts.OkKey, "OK");
        // Enter stops the wheel, then closes it: only the one shown is reachable.
        stop.Owner.AddComponent<DefaultButton>();
        close.Owner.AddComponent<DefaultButton>();
        close.Owner.SetActive(false);

        WireSpin(a, view, wheel, stop, result, close, () =>
        {
            if (offerExtraWheel && !string.IsNullOrEmpty(a.Wheels.ExtraWheel_RewardedAD_id.value)) a.Wheels.openExtraWheel.Invoke();
        });
    });

    /// <summary>
    /// The extra wheel: an offer (spin after a rewarded ad, or close), a please-wait state while the
    /// result is fetched and the ad loads, then, when the ad paid out, the wheel on the service's value.
    /// </summary>
    public static Template BuildExtraWheel(Assets a) => new(ExtraWheelName, o =>
    {
        var view = PopupRoot(o, a);
        var card = Card(o);

        // The offer; the endpoint sits on it and hides it once the ad is on screen.
        var offer = Panel(card, "Offer");
        Bind(Text(offer, "Title", 50f, 100f, Palette.TextTitle, Palette.Ink, FontStyle.Bold), a.Wheels.ExtraWheel_Title, "", "One more spin?");
        Bind(Text(offer, "Message", 160f, 120f, Palette.TextBody, Palette.InkSoft), a.Wheels.ExtraWheel_Message, "", "Watch a short video and spin again");
        WheelBlock(offer, 280f, null, spinning: false, ticks: false);
        var spinButton = PillButton(offer, "SpinButton", 1100f, ButtonSize, Palette.Go, Palette.OnDark);
        Bind(LabelOf(spinButton), a.Wheels.rewardedWheelButton_spin, WheelTexts.SpinKey, "Spin");
        spinButton.Owner.AddComponent<DefaultButton>();
        var noThanks = PillButton(offer, "NoThanksButton", 1270f, SmallButtonSize, Palette.CardSoft, Palette.Ink);
        Bind(LabelOf(noThanks), a.Wheels.rewardedWheelButton_close, WheelTexts.CancelKey, "No thanks");

        // Waiting for the result and the ad, with a way out.
        var waitPanel = Panel(card, "PleaseWait");
        // Opaque, so the offer below neither shows through nor takes taps.
        waitPanel.AddComponent<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });
        Localize(Text(waitPanel, "WaitText", 260f, 100f, Palette.TextHeading, Palette.Ink, FontStyle.Bold), WheelTexts.PleaseWaitKey, "Please wait…");
        var spinner = UiRect.Create("Spinner", waitPanel);
        Place(spinner, 420f, new Vector2(360f, 360f));
        var spinnerWheel = UiRect.Create("SpinnerWheel", spinner.Owner);
        spinnerWheel.Stretch();
        spinnerWheel.Owner.AddComponent<WheelFace>();
        spinnerWheel.Owner.AddComponent<SpinningWheel>(w => { w.rectTransform = spinnerWheel; w.degreesPerSecond = 180f; });
        var cancel = PillButton(waitPanel, "CancelButton", ButtonTop, SmallButtonSize, Palette.CardSoft, Palette.Ink);
        Localize(LabelOf(cancel), WheelTexts.CancelKey, "Cancel");
        waitPanel.SetActive(false);

        // The wheel, shown when the ad has paid out.
        var spinPanel = Panel(card, "SpinPanel");
        spinPanel.AddComponent<Image>(i => { i.color = Palette.Card; i.cornerRadius = Palette.Radius; });
        Bind(Text(spinPanel, "Title", 50f, 100f, Palette.TextTitle, Palette.Ink, FontStyle.Bold), a.Wheels.ExtraWheel_Title, "", "Extra wheel");
        var wheel = WheelBlock(spinPanel, 280f, a.Wheels.rewardedWheelResultIndex, spinning: true, ticks: true)!;
        var result = ResultBlock(spinPanel, wheel, a.Wheels.Wheel_TotalCountAndRankSentence);
        var stop = PillButton(spinPanel, "StopButton", ButtonTop, ButtonSize, Palette.Go, Palette.OnDark);
        Localize(LabelOf(stop), WheelTexts.StopKey, "Stop");
        var close = PillButton(spinPanel, "CloseButton", ButtonTop, ButtonSize, Palette.Accent, Palette.OnDark);
        Localize(LabelOf(close), WheelTexts.OkKey, "OK");
        // Enter stops the wheel, then closes it: only the one shown is reachable.
        stop.Owner.AddComponent<DefaultButton>();
        close.Owner.AddComponent<DefaultButton>();
        close.Owner.SetActive(false);
        WireSpin(a, view, wheel, stop, result, close, null);
        spinPanel.SetActive(false);

        var onFail = o.AddComponent<EventVariable>();
        var rewarded = offer.AddComponent<WebRequest_Brintu_RewardedWheel>(r =>
        {
            r.webRequest = a.Service.webRequest;
            r.extraWheelButton = spinButton;
            r._maxMediationObject = a.Ads.adsMediation;
            r.pleaseWaitView = waitPanel;
            r.ExtraWheel_RewardedAD_id = a.Wheels.ExtraWheel_RewardedAD_id;
            r.userAdIsRewarded = a.Wheels.userAdIsRewarded;
            r.userAdIs_NOT_Rewarded = a.Wheels.userAdIs_NOT_Rewarded;
            r.rewardedWheelResultIndex = a.Wheels.rewardedWheelResultIndex;
            r.Wheel_TotalCountAndRankSentence = a.Wheels.Wheel_TotalCountAndRankSentence;
            r.popupHeader = a.Popup.popupHeader;
            r.popupBody = a.Popup.popupBody;
            r.popupButtonLabel = a.Popup.popupButtonLabel;
            r.onFail = onFail;
            r.adPlace = a.Ads.adPlace;
            r.onNotRewardedEvent = a.Ads.onNotRewardedEvent;
            r.onRewardedEvent = a.Ads.onRewardedEvent;
        });
        cancel.onClick.AddListener(rewarded.CancelWaiting);
        noThanks.onClick.AddListener(() =>
        {
            noThanks.interactable = false;
            view.RemoveView();
            a.Wheels.wheelClosed.Invoke();
        });
        onFail.eventSlot.AddListener(() =>
        {
            view.RemoveView();
            a.Service.openMessagePopup.Invoke();
        });

        var paid = o.AddComponent<GameEventListener>(l => l.Event = a.Wheels.userAdIsRewarded);
        paid.Response.AddListener(() =>
        {
            offer.SetActive(false);
            waitPanel.SetActive(false);
            spinPanel.SetActive(true);
        });
        var unpaid = o.AddComponent<GameEventListener>(l => l.Event = a.Wheels.userAdIs_NOT_Rewarded);
        unpaid.Response.AddListener(() =>
        {
            view.RemoveView();
            a.Wheels.wheelClosed.Invoke();
        });
    });

    /// <summary>
    /// The bonus wheel of an already played ticket: asks the service for its value, then lets the user
    /// spin it. The stop button waits for the answer.
    /// </summary>
    public static Template BuildTicketBonusWheel(Assets a, string ticketId) => new(TicketBonusWheelName, o =>
    {
        var view = PopupRoot(o, a);
        var card = Card(o);
        Bind(Text(card, "Title", 50f, 100f, Palette.TextTitle, Palette.Ink, FontStyle.Bold), a.Wheels.BonusWheel_Title, "", "Bonus wheel");
        Bind(Text(card, "Message", 160f, 120f, Palette.TextBody, Palette.InkSoft), a.Wheels.BonusWheel_Message, "", "");
        var wheel = WheelBlock(card, 280f, a.Wheels.bonusWheelResultIndex, spinning: true, ticks: true)!;
        var result = ResultBlock(card, wheel, a.Wheels.Wheel_TotalCountAndRankSentence);
        var stop = PillButton(card, "StopButton", ButtonTop, ButtonSize, Palette.Go, Palette.OnDark);
        Localize(LabelOf(stop), WheelTexts.StopKey, "Stop");
        stop.interactable = false;
        var close = PillButton(card, "CloseButton", ButtonTop, ButtonSize, Palette.Accent, Palette.OnDark);
        Localize(LabelOf(close), WheelTexts.OkKey, "OK");
        // Enter stops the wheel, then closes it: only the one shown is reachable.
        stop.Owner.AddComponent<DefaultButton>();
        close.Owner.AddComponent<DefaultButton>();
        close.Owner.SetActive(false);

        var onExecute = o.AddComponent<EventVariable>();
        var onSuccess = o.AddComponent<EventVariable>();
        var onFail = o.AddComponent<EventVariable>();
        var endpoint = o.AddComponent<WebRequest_Brintu_BonusWheel>(e =>
        {
            e.webRequest = a.Service.webRequest;
            e.onExecute = onExecute;
            e.onSuccess = onSuccess;
            e.onFail = onFail;
            e.popupHeader = a.Popup.popupHeader;
            e.popupBody = a.Popup.popupBody;
            e.popupButtonLabel = a.Popup.popupButtonLabel;
            e.bonusWheelResultIndex = a.Wheels.bonusWheelResultIndex;
            e.Wheel_TotalCountAndRankSentence = a.Wheels.Wheel_TotalCountAndRankSentence;
        });
        onExecute.eventSlot.AddListener(a.Service.showWaiting.Invoke);
        onSuccess.eventSlot.AddListener(() =>
        {
            a.Service.hideWaiting.Invoke();
            stop.interactable = true;
        });
        onFail.eventSlot.AddListener(() =>
        {
            a.Service.hideWaiting.Invoke();
            view.RemoveView();
            a.Service.openMessagePopup.Invoke();
        });
        o.AddComponent<ExecutionOrder>().startEvent.AddListener(() => endpoint.Execute(ticketId));

        WireSpin(a, view, wheel, stop, result, close, null);
    });

    // ---- parts ----

    /// <summary>Stop starts the landing; at rest the result and the close button show; close leaves.</summary>
    static void WireSpin(Assets a, ViewsHandler_View view, SpinningWheel wheel, Button stop, SceneObject result, Button close, Action? afterClose)
    {
        stop.onClick.AddListener(() =>
        {
            wheel.StopWheel();
            stop.Owner.SetActive(false);
        });
        wheel.onStopped.AddListener(() =>
        {
            result.SetActive(true);
            close.Owner.SetActive(true);
        });
        close.onClick.AddListener(() =>
        {
            close.interactable = false;
            view.RemoveView();
            a.Wheels.wheelClosed.Invoke();
            afterClose?.Invoke();
        });
    }

    static ViewsHandler_View PopupRoot(SceneObject o, Assets a)
    {
        var rect = o.AddComponent<UiRect>();
        rect.Stretch();
        o.AddComponent<GroupSettings>();
        var view = o.AddComponent<ViewsHandler_View>(v =>
        {
            v.theViewsHandler = a.Navigation.viewsHandler;
            v.theViewType = ViewType.Popup;
            v.dimPageTemplate = DimTemplate;
        });
        view.animateInStart.AddListener(view.ShowDimPage);
        return view;
    }

    static readonly Template DimTemplate = new("WheelDim", o =>
    {
        o.AddComponent<UiRect>().Stretch();
        o.AddComponent<Image>(i => i.color = Palette.Dim);
        o.AddComponent<GroupSettings>();
        o.AddComponent<ViewsHandler_DimPage>(d => d.fadeDuration = 0.3f);
    });

    static SceneObject Card(SceneObject root)
    {
        var card = new SceneObject("Card");
        card.AddComponent<Image>(i =>
        {
            i.color = Palette.Card;
            i.cornerRadius = Palette.Radius;
            i.outlineWidth = 4f;
            i.outlineColor = Palette.CardLine;
        });
        card.SetParent(root);
        UiNode.Of(card).CentredCard(CardWidth, CardHeight);
        return card;
    }

    static SceneObject Panel(SceneObject parent, string name)
    {
        var r = UiRect.Create(name, parent);
        r.Stretch();
        return r.Owner;
    }

    /// <summary>Puts a rect at <paramref name="top"/> below its parent's top edge, centred across (the card's designed tops).</summary>
    static void Place(UiRect r, float top, Vector2 size) => r.TopCentre(size, top);

    static Label Text(SceneObject parent, string name, float top, float height, float size, Color color, FontStyle style = FontStyle.Normal)
    {
        var l = Label.Create(name, parent, "", size, color);
        l.alignment = TextAnchor.MiddleCenter;
        l.wrap = true;
        l.fontStyle = style;
        l.raycastTarget = false;
        Place(l.rectTransform, top, new Vector2(CardWidth - 80f, height));
        return l;
    }

    static void Bind(Label label, GlobalString variable, string fallbackKey, string fallback) =>
        label.Owner.AddComponent<Wheel_VariableLabel>(c =>
        {
            c.label = label;
            c.variable = variable;
            c.fallbackKey = fallbackKey;
            c.fallback = fallback;
        });

    static void Localize(Label label, string key, string fallback) =>
        label.Owner.AddComponent<Wheel_LocalizedLabel>(c =>
        {
            c.label = label;
            c.key = key;
            c.fallback = fallback;
        });

    static Button PillButton(SceneObject parent, string name, float top, Vector2 size, Color background, Color text)
    {
        var b = Button.Create(name, parent, "", size, background, text);
        if (b.targetGraphic is Image img) img.cornerRadius = size.Y * 0.5f;
        var label = LabelOf(b);
        label.fontSize = Palette.TextHeading;
        label.fontStyle = FontStyle.Bold;
        Place(UiNode.Of(b.Owner).Rect, top, size);
        return b;
    }

    static Label LabelOf(Button b) => b.GetComponentInChildren<Label>(true)!;

    /// <summary>The wheel with pointer and hub; a still wheel (an offer's preview) has no wheel component.</summary>
    static SpinningWheel? WheelBlock(SceneObject parent, float top, GlobalInt? value, bool spinning, bool ticks)
    {
        var area = UiRect.Create("WheelArea", parent);
        Place(area, top, new Vector2(WheelSize, WheelSize + 40f));

        // The face and the hub share the wheel's centre, under the pointer at the area's top.
        var centre = new Vector2(0f, -20f);
        var face = UiRect.Create("Wheel", area.Owner);
        face.CentredCard(new Vector2(WheelSize, WheelSize), centre);
        face.Owner.AddComponent<WheelFace>();
        SpinningWheel? wheel = null;
        if (spinning)
        {
            wheel = face.Owner.AddComponent<SpinningWheel>(w =>
            {
                w.rectTransform = face;
                w.wheelResultIndex = value;
                w.degreesPerSecond = FreeSpinDegreesPerSecond;
                w.tweeningFunctions = TweeningFunctions.Shared;
                w.tweenName = TweenName.OutCubic;
            });
            var spun = wheel;
            if (ticks) face.Owner.AddComponent<WheelTicker>(t => t.wheel = spun);
        }

        var hub = UiRect.Create("Hub", area.Owner);
        hub.CentredCard(new Vector2(WheelSize * 0.18f, WheelSize * 0.18f), centre);
        hub.Owner.AddComponent<WheelHub>();

        var pointer = UiRect.Create("Pointer", area.Owner);
        Place(pointer, 0f, new Vector2(84f, 112f));
        pointer.Owner.AddComponent<WheelPointer>();
        return wheel;
    }

    /// <summary>The points won and the rank sentence, hidden until the wheel rests.</summary>
    static SceneObject ResultBlock(SceneObject parent, SpinningWheel wheel, GlobalString rank)
    {
        var block = Panel(parent, "Result");
        var value = Text(block, "ResultValue", 1030f, 110f, 104f, Palette.GoldDeep, FontStyle.Bold);
        wheel.resultDisplay = value;
        Localize(Text(block, "ResultPoints", 1140f, 50f, Palette.TextSmall, Palette.InkSoft, FontStyle.Bold), WheelTexts.PointsKey, "points");
        Bind(Text(block, "Rank", 1192f, 96f, Palette.TextSmall, Palette.Ink), rank, "", "");
        block.SetActive(false);
        return block;
    }
}
