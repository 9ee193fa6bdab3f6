/*
 * Builds a scene on a headless host with one ScratchTicket, wired to its own globals, events and
 * artwork, and turns canvas pixels into pointer input. MouseTouchHandler and the card share one
 * MouseTouch object, which carries the presses to the card. Listeners count ads, finishes and
 * sounds in public fields that tests read. The constructor does not call Init on the card, so a
 * test first sets downloads or flags, then calls Card.Init, then CountPlays if it needs play
 * counts, and only then presses.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Tickets;
using Brintu.App.Widgets;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>
/// A card of 1024 × 1024 canvas units in the middle of a 1080 × 1920 headless screen, so a canvas pixel
/// is a screen pixel offset by <see cref="Origin"/>. Highlights count their plays.
/// </summary>
sealed class CardFixture : IDisposable
{
    /// <summary>
    /// Canvas pixel (0, 0) lands on screen point (28, 448), and (512, 512) on the screen's centre
    /// (540, 960).
    /// </summary>
    public static readonly Vector2 Origin = new(540 - 512, 960 - 512);

    public readonly HeadlessHost Host;
    /// <summary>
    /// True only when the constructor made the host. A host passed in stays with the caller, who
    /// must dispose it.
    /// </summary>
    readonly bool ownsHost;
    public readonly MouseTouch Touches = new();
    /// <summary>
    /// Starts as true so that presses count. A test sets it to false to check that the card ignores
    /// them.
    /// </summary>
    public readonly GlobalBool Running = new() { initValue = true };
    public readonly GlobalBool ShowBubbles = new(), Winning = new(), Collected = new();
    public readonly GlobalString Type = new(), Value = new(), Offer = new(), Small = new(), Response = new(), CardId = new(), InstanceId = new();
    public readonly GameEvent ShowAd = new(), DestroyAd = new();
    public readonly GlobalDelegate Finished = new() { active = true };
    public readonly GlobalNameTexture Downloads = new();
    public readonly ScratchTicket Card;
    public readonly SceneObject Canvas;
    public int Ads, AdsDestroyed, Finishes, Sounds;

    public CardFixture(TicketData ticket, bool twoPlayer = false, bool hideValues = false, int[]? adCounts = null, HeadlessHost? host = null)
    {
        ownsHost = host == null;
        Host = host ?? new HeadlessHost();
        UiSystem.Install(Host.Scene, new HeadlessRenderer());
        Canvas = Brintu.Engine.Canvas.Create(Host.Scene).Owner;
        Canvas.AddComponent<MouseTouchHandler>(h => h.mouseTouch = Touches);
        var rect = UiRect.Create("Card", Canvas);
        rect.sizeDelta = new Vector2(1024, 1024);
        var back = rect.Owner.AddComponent<RawImage>();
        // The cover is a stretched child of the card's rect, so front and back share the same
        // square and one canvas pixel means the same spot on both.
        var coverRect = UiRect.Create("Cover", rect.Owner);
        coverRect.Stretch();
        var cover = coverRect.Owner.AddComponent<RawImage>();
        var win = UiRect.Create("Win", rect.Owner).Owner;
        var finished = Canvas.AddComponent<EventVariable>();
        finished.eventSlot.AddListener(() => Finishes++);
        Listen(ShowAd, () => Ads++);
        Listen(DestroyAd, () => AdsDestroyed++);
        Card = rect.Owner.AddComponent<ScratchTicket>(c =>
        {
            c.frontImage = cover; c.backImage = back;
            c.whScratchTicket = ticket;
            c.hideValues = hideValues;
            // Playing a highlight means invoking its TriggerFunctions event, which starts the
            // glow. With executeOnStart off, merely creating a highlight plays nothing, so
            // CountPlays sees only plays the card asked for. FieldGlow works on the GroupSettings
            // whose alpha Glow reads.
            c.highlight = new Template("Highlight", o =>
            {
                o.AddComponent<UiRect>();
                var group = o.AddComponent<GroupSettings>();
                var glow = o.AddComponent<FieldGlow>(g => g.group = group);
                o.AddComponent<TriggerFunctions>(t => t.executeOnStart = false).eventSlot.AddListener(glow.Play);
            });
            c.bonusWheelHighlight = c.highlight;
            c.gameRunning = Running;
            c.mouseTouch = Touches;
            c.playSounds = _ => Sounds++;
            c.onFinished = finished;
            c.showAdEvent = ShowAd; c.destroyAdEvent = DestroyAd;
            c.showRewardBubbles = ShowBubbles;
            c.rewardBubblesType = Type; c.rewardBubblesValue = Value; c.rewardBubblesOffer = Offer;
            c.rewardBubblesSmall = Small; c.rewardBubblesResponse = Response;
            c.isWinningTicket = Winning; c.collectedReward = Collected;
            c.scratchTicketId = CardId; c.gameInstanceId = InstanceId;
            c.ticketFinished = Finished;
            c.enableOnWin = win;
            c.downloadedImages = Downloads;
            c.downloadedTicketFrontName = "ticket_front";
            c.downloadedTicketBackName = "ticket_back";
            c.downloadedScratchIconName = "scratch_icon";
            c.frontBackground = TicketArtwork.FrontBackground;
            c.backBackground = TicketArtwork.BackBackground;
            c.icon = TicketArtwork.ScratchIcon;
            c.valueIcons = TicketArtwork.SymbolList();
            c.scratch = TicketArtwork.ScratchStamp;
            c.scratchReveal = TicketArtwork.ScratchReveal;
            c.revealWinners = TicketArtwork.RevealWinners;
            c.hiddenValue = TicketArtwork.HiddenValue;
            // The hidden icon is the only thing twoPlayer changes here. The ticket's own players
            // value stays 1, so the card tells a two-player game by this image being set.
            c.hiddenIcon = twoPlayer ? TicketArtwork.HiddenIcon : null;
            // Without counts the list is empty and no scratched count asks for an ad.
            c.showAdOnScratchedFieldCounts = adCounts ?? [];
        });
        // Runs one frame with the components in place before the test gets the card.
        Host.Step();
    }

    /// <summary>
    /// Listens through a component on the canvas, so the subscription belongs to the scene and not
    /// to the card under test.
    /// </summary>
    void Listen(GameEvent e, Action a)
    {
        var l = Canvas.AddComponent<GameEventListener>(x => x.Event = e);
        l.Response.AddListener(a);
    }

    /// <summary>
    /// Makes a ticket with id t1. The default twelve values hold diamant, stjarna and klover twice
    /// and no symbol three times, and prize "0" goes with them, so a test that needs a win or a
    /// match must pass its own. The two bonus texts are fixed and do not follow the coins argument.
    /// </summary>
    public static TicketData Ticket(string prize = "0", int orderId = 4, int coins = 0, string[]? values = null, int winning = 0, List<int>? multipliers = null) => new()
    {
        id = "t1",
        orderId = orderId,
        winning = winning,
        multipliers = multipliers ?? [],
        details = new TicketDetails
        {
            prize = prize,
            coins = coins,
            players = 1,
            values = [.. values ?? ["diamant", "stjarna", "klover", "hjarta", "citron", "kirsebar", "sedel", "turmynt", "bonussnurran", "diamant", "stjarna", "klover"]],
            can_win_bonus_coins = "Win 40 more coins",
            you_win_bonus_coins = "You won 40 coins",
        },
    };

    public static Vector2 Screen(Vector2 pixel) => Origin + pixel;

    /// <summary>Presses at a canvas pixel, holds there for <paramref name="frames"/> frames, releases.</summary>
    public void Press(Vector2 pixel, int frames = 2)
    {
        // Queues frames + 3 pointer events and then runs frames + 4 frames: with the default of 2
        // that is five events and six frames, so the release has been handled when the method
        // returns.
        var s = Screen(pixel);
        Host.PointerMove(s.X, s.Y);
        Host.PointerDown(s.X, s.Y);
        for (int i = 0; i < frames; i++) Host.PointerMove(s.X, s.Y);
        Host.PointerUp(s.X, s.Y);
        Host.Step(frames + 4);
    }

    /// <summary>Scratches field i with a short press at its centre.</summary>
    public void ScratchField(int i) => Press(ScratchLayout.Centre(i));

    /// <summary>How strongly field i's highlight glows once its pulse has run (0 when it never played).</summary>
    public float Glow(int field)
    {
        // Moves the clock by half a second on each call, which matters to a test that also
        // measures time.
        Host.Advance(0.5f);
        return Card.highlights[field]?.Owner.GetComponent<GroupSettings>()?.alpha ?? 0f;
    }

    public int Plays(int field)
    {
        // Gives 0 both for a field without a highlight and for a highlight that CountPlays has not
        // seen.
        var h = Card.highlights[field];
        return h == null ? 0 : PlayCount.TryGetValue(h, out var n) ? n : 0;
    }

    /// <summary>
    /// Keyed by the highlight component and not by field number, so counts do not carry over to the
    /// highlights of a later set-up.
    /// </summary>
    readonly Dictionary<TriggerFunctions, int> PlayCount = new();

    /// <summary>Counts plays of the current highlights (call after every set-up).</summary>
    public void CountPlays()
    {
        // Clearing drops the numbers but leaves listeners attached, so a second call on the same
        // highlights would count each play twice.
        PlayCount.Clear();
        foreach (var h in Card.highlights)
        {
            if (h == null) continue;
            PlayCount[h] = 0;
            h.eventSlot.AddListener(() => PlayCount[h]++);
        }
    }

    /// <summary>
    /// On the cover, 255 means still covered and 0 scratched away. Fractions of a pixel are cut
    /// off, not rounded.
    /// </summary>
    public static byte Alpha(CanvasTexture canvas, Vector2 pixel) => canvas.picture.GetPixel((int)pixel.X, (int)pixel.Y).a;

    public void Dispose()
    {
        if (ownsHost) Host.Dispose();
    }
}
