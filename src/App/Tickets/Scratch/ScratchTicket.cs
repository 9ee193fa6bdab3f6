using System.Collections;
using System.Globalization;
using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Widgets;

namespace Brintu.App.Tickets;

/// <summary>
/// The scratch card: 12 fields in a 4 × 3 grid on a cover canvas that the finger rubs away and a face
/// canvas with the symbols. The service decides the outcome; the card shows it, lights up matching
/// symbols, asks for ads at set scratched counts and fires <see cref="onFinished"/> 0.6 s after the last field.
/// The card is shown either as UI images (<see cref="frontImage"/> over <see cref="backImage"/>: touches are
/// mapped through the image) or as a world quad hit by a ray from <see cref="cam"/>.
/// </summary>
public sealed class ScratchTicket : Component
{
    public Template? bonusWheelHighlight;
    public TriggerFunctions?[] bonusWheelTriggerFunctions = new TriggerFunctions?[ScratchLayout.MaxBonusWheelSymbols];
    public GlobalNameTexture? downloadedImages;
    public GlobalBool? isWinningTicket;
    public string downloadedTicketFrontName = "";
    public string downloadedTicketBackName = "";
    public string downloadedScratchIconName = "";
    public Template? highlight;
    public TriggerFunctions?[] highlights = new TriggerFunctions?[ScratchLayout.FieldCount];
    public bool hideValues;
    public GlobalBool? gameRunning;
    /// <summary>Plays a sound by id; without one the engine's sound player is used.</summary>
    public Action<string>? playSounds;
    public string scratchSoundId = "scratch";
    public EventVariable? onFinished;
    public TicketData? whScratchTicket;
    public GlobalString? scratchTicketId;
    public List<Vector2> fieldPositions = new(ScratchLayout.FieldCount);
    public List<bool> scratchedFields = new(ScratchLayout.FieldCount);
    public GameEvent? showAdEvent;
    public GameEvent? destroyAdEvent;
    public Camera? cam;
    public MouseTouch? mouseTouch;
    public SceneObject? marker;
    public Vector3 localPoint;
    public SceneObject? enableOnWin;
    public bool isReveled;
    public GlobalBool? showRewardBubbles;
    public GlobalString? rewardBubblesType;
    public GlobalString? rewardBubblesValue;
    public GlobalString? rewardBubblesOffer;
    public GlobalString? rewardBubblesSmall;
    public GlobalString? rewardBubblesResponse;
    public int adIndex;
    public WebRequest_Brintu_ScratchTicket_Finished? webRequestScratchTicketFinished;
    public GlobalDelegate? ticketFinished;
    public GlobalString? gameInstanceId;
    /// <summary>The stamp brush and its canvas state (active canvas, stamp, erase or paint mode, tint).</summary>
    public readonly StampBrush brush = new();
    public Picture? frontBackground;
    public CanvasTexture? frontCanvasTexture;
    public Picture? backBackground;
    public CanvasTexture? backCanvasTexture;
    public Picture? icon;
    public List<CLASS_nameTexture> valueIcons = new();
    /// <summary>Draws the face of a symbol that has no picture (the content gives a badge with its name).</summary>
    public Func<string, Picture?>? genericSymbol;
    public Picture? scratch;
    public Picture? revealWinners;
    public Picture? scratchReveal;
    /// <summary>Its presence makes the card a two-player card.</summary>
    public Picture? hiddenIcon;
    public Picture? hiddenValue;
    public Vector2 startDragPosition;
    public float limitDragTime;
    public int[] showAdOnScratchedFieldCounts = [];
    public GlobalBool? collectedReward;

    /// <summary>The cover and the face as UI images; the cover's object (or a child) must be hit by a touch.</summary>
    public RawImage? frontImage;
    public RawImage? backImage;
    /// <summary>Parent of the placed highlights (the card's own object when unset); it spans the card.</summary>
    public SceneObject? highlightParent;

    readonly Action ticketDelegate;
    readonly Action<string> defaultPlay = id => Sound.Play(id);
    readonly int[] matches = new int[ScratchLayout.FieldCount];
    readonly Random jitter = new();
    // Bumped by every set-up, so a finish routine of an earlier card does nothing.
    int generation;

    public ScratchTicket() => ticketDelegate = TicketDelegate;

    /// <summary>Number of fields marked scratched.</summary>
    public int ScratchedCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < scratchedFields.Count; i++) if (scratchedFields[i]) n++;
            return n;
        }
    }

    protected override void OnCreated()
    {
        var renderer = UiSystem.For(Owner.Scene)?.Renderer;
        frontCanvasTexture ??= CanvasTexture.Create(renderer, ScratchLayout.CanvasSize, ScratchLayout.CanvasSize, Color32.Clear);
        backCanvasTexture ??= CanvasTexture.Create(renderer, ScratchLayout.CanvasSize, ScratchLayout.CanvasSize, Color32.Clear);
        if (frontImage != null) frontImage.texture = frontCanvasTexture.texture;
        if (backImage != null) backImage.texture = backCanvasTexture.texture;
    }

    protected override void OnDestroyed()
    {
        frontCanvasTexture?.Destroy();
        backCanvasTexture?.Destroy();
    }

    string? Prize => whScratchTicket?.details?.prize;
    List<string>? Values => whScratchTicket?.details?.values;
    int OrderId => whScratchTicket?.orderId ?? 0;

    // ---- set-up ----

    /// <summary>Sets up a new card from <see cref="whScratchTicket"/>; a card that does not fit the layout is not drawn.</summary>
    public void Init()
    {
        var t = whScratchTicket;
        if (!ScratchLayout.IsDrawable(t, out string reason))
        {
            Log.Warning("ScratchTicket: " + reason + "; the card is not drawn");
            return;
        }
        if (scratchTicketId != null) scratchTicketId.value = t!.id ?? "";
        if (ticketFinished != null) ticketFinished.value = ticketDelegate;
        if (isWinningTicket != null) isWinningTicket.value = t!.winning == Status.isTrue && !hideValues;
        CreateTicket();
    }

    /// <summary>Builds the fields and both canvases for playing.</summary>
    public void CreateTicket()
    {
        isReveled = false;
        SetupFields();
        enableOnWin?.SetActive(false);
        collectedReward?.SetValue(false);
        if (hiddenIcon != null)
            for (int i = 0; i < ScratchLayout.FieldCount; i++)
                if (ScratchLayout.IsPartnerField(i, OrderId)) scratchedFields[i] = true;
        brush.erasor = false;
        brush.SetPenBrush();
        InitFrontCanvas();
        InitBackCanvas();
        ActivateFrontForScratching(scratch);
    }

    /// <summary>Layout, highlights and scratched-state reset.</summary>
    public void SetupFields()
    {
        generation++;
        adWaitsForLift = false;
        ScratchLayout.FillCentres(fieldPositions);
        adIndex = 0;
        gameInstanceId?.SetValue(whScratchTicket?.id ?? "");

        for (int i = 0; i < highlights.Length; i++)
        {
            if (highlights[i].IsAlive()) SceneObject.Destroy(highlights[i]!.Owner);
            highlights[i] = null;
        }
        if (bonusWheelTriggerFunctions != null)
            for (int i = 0; i < bonusWheelTriggerFunctions.Length; i++)
                if (bonusWheelTriggerFunctions[i].IsAlive()) SceneObject.Destroy(bonusWheelTriggerFunctions[i]!.Owner);

        if (highlights.Length != ScratchLayout.FieldCount) highlights = new TriggerFunctions?[ScratchLayout.FieldCount];
        for (int i = 0; i < ScratchLayout.FieldCount; i++) highlights[i] = Place(highlight, i, "Highlight");

        bonusWheelTriggerFunctions = new TriggerFunctions?[ScratchLayout.MaxBonusWheelSymbols];
        var values = Values;
        if (fieldPositions.Count > 0 && values != null && values.Count > 0)
        {
            int slot = 0;
            for (int i = 0; i < values.Count && i < ScratchLayout.FieldCount && slot < bonusWheelTriggerFunctions.Length; i++)
                if (string.Equals(values[i], TicketDetails.BonusWheelSymbol, StringComparison.Ordinal))
                    bonusWheelTriggerFunctions[slot++] = Place(bonusWheelHighlight, i, "BonusWheelHighlight");
        }

        scratchedFields.Clear();
        for (int i = 0; i < ScratchLayout.FieldCount; i++) scratchedFields.Add(false);
    }

    /// <summary>
    /// Instantiates a highlight on field i: local position (x / 1024 − 0.5, y / 1024 − 0.5) of the card,
    /// which for UI is the anchor point (x / 1024, y / 1024) of the card's rect.
    /// </summary>
    TriggerFunctions? Place(Template? template, int i, string name)
    {
        if (template == null) return null;
        var parent = highlightParent ?? Owner;
        var o = template.Instantiate(parent);
        o.Name = name + i.ToString(CultureInfo.InvariantCulture);
        var c = fieldPositions[i];
        var anchor = new Vector2(c.X / ScratchLayout.CanvasSize, c.Y / ScratchLayout.CanvasSize);
        var rect = o.GetComponent<UiRect>();
        if (rect != null)
        {
            rect.SetAnchors(anchor, anchor);
            rect.anchoredPosition = Vector2.Zero;
        }
        else
        {
            o.Transform.LocalPosition = new Vector3(anchor.X - 0.5f, anchor.Y - 0.5f, 0f);
        }
        return o.GetComponent<TriggerFunctions>() ?? o.GetComponentInChildren<TriggerFunctions>(true);
    }

    // ---- canvases ----

    Picture? Downloaded(string? name)
    {
        if (string.IsNullOrEmpty(name) || downloadedImages == null) return null;
        return ReadableTexture.PictureOf(downloadedImages.GetTextureByName(name));
    }

    /// <summary>Where the picture of a field's symbol came from.</summary>
    public enum SymbolFace { None, Downloaded, BuiltIn, Generic }

    readonly Dictionary<string, Picture?> genericFaces = new(StringComparer.Ordinal);
    readonly SymbolFace[] fieldFaces = new SymbolFace[ScratchLayout.FieldCount];

    /// <summary>The face the field's symbol was last drawn with.</summary>
    public SymbolFace FieldFace(int field) => field >= 0 && field < fieldFaces.Length ? fieldFaces[field] : SymbolFace.None;

    /// <summary>
    /// A symbol's image: the downloaded one of that name, else the built-in one, else the generic badge with
    /// its name (made once per name), so an unknown symbol never leaves a blank field.
    /// </summary>
    Picture? SymbolImage(string? name, out SymbolFace face)
    {
        face = SymbolFace.None;
        if (string.IsNullOrEmpty(name)) return null;
        var p = Downloaded(name);
        if (p != null) { face = SymbolFace.Downloaded; return p; }
        for (int i = 0; i < valueIcons.Count; i++)
        {
            var entry = valueIcons[i];
            if (entry != null && string.Equals(entry.name, name, StringComparison.Ordinal) && ReadableTexture.PictureOf(entry.texture) is { } builtIn)
            {
                face = SymbolFace.BuiltIn;
                return builtIn;
            }
        }
        if (genericSymbol == null) return null;
        if (!genericFaces.TryGetValue(name, out var generic))
        {
            Log.Warning("ScratchTicket: no picture for the symbol '" + name + "'; the generic face shows its name");
            genericFaces[name] = generic = genericSymbol(name);
        }
        if (generic != null) face = SymbolFace.Generic;
        return generic;
    }

    Picture? FieldSymbol(IReadOnlyList<string>? values, int i)
    {
        var image = SymbolImage(values != null && i < values.Count ? values[i] : null, out var face);
        fieldFaces[i] = face;
        return image;
    }

    /// <summary>Starts a canvas afresh from a background; one of another size is scaled to the canvas first.</summary>
    void ActivateFrom(CanvasTexture canvas, Picture? background)
    {
        if (background != null && (background.Width != canvas.width || background.Height != canvas.height))
        {
            Log.Warning("ScratchTicket: background is " + background.Width + "x" + background.Height + ", scaled to the canvas");
            background = background.Resized(canvas.width, canvas.height);
        }
        if (background == null)
        {
            // No image at all: start from a clear canvas rather than the previous card.
            canvas.picture.Fill(Color32.Clear);
            canvas.picture.MarkAllDirty();
        }
        brush.ActivateCanvas(canvas, background);
        if (background == null) brush.activeCanvasColors!.MarkAllDirty();
    }

    void StampAt(Picture? stamp, Vector2 at)
    {
        if (stamp == null) return;
        brush.SetStamp(stamp);
        brush.MarkPixelsToStamp(at);
    }

    /// <summary>The cover: background, then the scratch icon on own fields and the partner's fields covered or opened.</summary>
    public void InitFrontCanvas()
    {
        if (frontCanvasTexture == null) return;
        ActivateFrom(frontCanvasTexture, Downloaded(downloadedTicketFrontName) ?? frontBackground);
        var scratchIcon = Downloaded(downloadedScratchIconName) ?? icon;
        brush.erasor = false;
        for (int i = 0; i < ScratchLayout.FieldCount; i++)
        {
            var at = fieldPositions.Count > i ? fieldPositions[i] : ScratchLayout.Centre(i);
            if (hiddenIcon != null && ScratchLayout.IsPartnerField(i, OrderId))
            {
                if (hideValues) { brush.erasor = false; StampAt(hiddenIcon, at); }
                else { brush.erasor = true; StampAt(scratchReveal, at); }
            }
            else
            {
                brush.erasor = false;
                StampAt(scratchIcon, at);
            }
        }
        brush.ApplyMarkedPixelChanges();
    }

    /// <summary>The face: background and each field's symbol, the partner's hidden while <see cref="hideValues"/>.</summary>
    public void InitBackCanvas()
    {
        if (backCanvasTexture == null) return;
        brush.erasor = false;
        ActivateFrom(backCanvasTexture, Downloaded(downloadedTicketBackName) ?? backBackground);
        var values = Values;
        for (int i = 0; i < ScratchLayout.FieldCount; i++)
        {
            var at = fieldPositions.Count > i ? fieldPositions[i] : ScratchLayout.Centre(i);
            var image = hideValues && ScratchLayout.IsPartnerField(i, OrderId)
                ? hiddenValue
                : FieldSymbol(values, i);
            StampAt(image, at);
        }
        brush.ApplyMarkedPixelChanges();
    }

    void ActivateFrontForScratching(Picture? stamp)
    {
        if (frontCanvasTexture == null) return;
        brush.ActivateCanvas(frontCanvasTexture);
        brush.erasor = true;
        brush.SetStamp(stamp);
    }

    /// <summary>Redraws the face with every symbol and rings on the prize symbols; once between two set-ups.</summary>
    public void RevealWinners()
    {
        enableOnWin?.SetActive(false);
        if (isReveled) return;
        isReveled = true;
        brush.erasor = false;
        string prize = Prize ?? "";
        if (prize != TicketDetails.NoPrize && prize != TicketDetails.CoinPrize) enableOnWin?.SetActive(true);
        if (backCanvasTexture != null)
        {
            ActivateFrom(backCanvasTexture, Downloaded(downloadedTicketBackName) ?? backBackground);
            var values = Values;
            for (int i = 0; i < ScratchLayout.FieldCount; i++)
                StampAt(FieldSymbol(values, i), fieldPositions.Count > i ? fieldPositions[i] : ScratchLayout.Centre(i));
            if (values != null)
                for (int i = 0; i < ScratchLayout.FieldCount && i < values.Count; i++)
                    if (string.Equals(values[i], prize, StringComparison.Ordinal)) StampAt(revealWinners, fieldPositions[i]);
            brush.ApplyMarkedPixelChanges();
        }
        ActivateFrontForScratching(scratch);
    }

    /// <summary>Redraws the card fully opened (a finished card, or one only shown).</summary>
    public void DisplayTicket()
    {
        bool hidden = hideValues;
        enableOnWin?.SetActive(false);
        isReveled = false;
        SetupFields();
        brush.erasor = false;
        brush.SetPenBrush();
        InitFrontCanvas();
        if (hidden) InitBackCanvas(); else RevealWinners();
        ActivateFrontForScratching(scratchReveal);
        for (int i = 0; i < ScratchLayout.FieldCount; i++)
        {
            scratchedFields[i] = true;
            var offset = new Vector2(jitter.NextSingle() * 60f - 30f, jitter.NextSingle() * 60f - 30f);
            brush.MarkPixelsToStamp(fieldPositions[i] + offset);
        }
        brush.ApplyMarkedPixelChanges();
        brush.SetStamp(scratch);
    }

    /// <summary>Starts the ticket-done request.</summary>
    public void TicketDelegate() => webRequestScratchTicketFinished?.Execute();

    // ---- scratching ----

    // An ad due at a scratched-field count waits until the finger is lifted, so it never cuts a stroke off.
    bool adWaitsForLift;

    static bool FingerDown(List<TouchInfo>? list)
    {
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
        return false;
    }

    /// <summary>True while an ad is due and the finger is still on the card.</summary>
    public bool AdWaitsForLift => adWaitsForLift;

    protected override void OnUpdate()
    {
        var list = mouseTouch?.touches;
        if (adWaitsForLift && !FingerDown(list))
        {
            adWaitsForLift = false;
            ShowAdNow();
        }
        if (gameRunning == null || !gameRunning.value) return;
        if (list == null || brush.activeCanvasTexture == null || scratchedFields.Count != ScratchLayout.FieldCount) return;
        for (int t = 0; t < list.Count; t++)
        {
            var touch = list[t];
            if (!TryTouchToPixel(touch.position, out var p)) continue;
            float now = Time.RealNow;
            if (touch.phase == TouchPhase.Began)
            {
                startDragPosition = p;
                limitDragTime = now;
            }
            if (now - limitDragTime > ScratchLayout.ReanchorSeconds)
            {
                startDragPosition = p;
                limitDragTime = now;
            }
            if (Vector2.Distance(p, startDragPosition) > ScratchLayout.AnchorReach) continue;
            for (int i = 0; i < ScratchLayout.FieldCount && i < fieldPositions.Count; i++)
                if (!scratchedFields[i] && Vector2.Distance(fieldPositions[i], p) < ScratchLayout.ScratchRadius) ScratchField(i);
            brush.currentBrush?.Invoke(p);
        }
    }

    /// <summary>The canvas pixel under a screen point, through the UI image or the camera ray; moves the marker.</summary>
    public bool TryTouchToPixel(Vector2 screen, out Vector2 pixel)
    {
        pixel = default;
        if (frontImage != null)
        {
            if (!CanvasTouch.TryUiHit(frontImage, Owner, screen, out var uv)) return false;
            localPoint = new Vector3(uv.X - 0.5f, uv.Y - 0.5f, 0f);
            pixel = brush.PointToPixelPosition(uv);
        }
        else
        {
            if (!brush.TryTouchToPixel(cam, screen, Transform, out var local, out pixel)) return false;
            localPoint = local;
        }
        if (marker.IsAlive()) MoveMarker();
        return true;
    }

    void MoveMarker()
    {
        var r = marker!.GetComponent<UiRect>();
        if (r != null)
        {
            var a = new Vector2(localPoint.X + 0.5f, localPoint.Y + 0.5f);
            r.SetAnchors(a, a);
            r.anchoredPosition = Vector2.Zero;
        }
        else marker!.Transform.LocalPosition = localPoint;
    }

    // Fields a stroke only grazed (one cut short by an ad, say) are rubbed open in full on a finished card.
    static readonly Vector2[] OpenOffsets = [Vector2.Zero, new(-35f, -35f), new(35f, -35f), new(-35f, 35f), new(35f, 35f)];

    void OpenEveryField()
    {
        if (brush.activeCanvasTexture == null) return;
        for (int i = 0; i < fieldPositions.Count; i++)
            for (int k = 0; k < OpenOffsets.Length; k++) brush.MarkPixelsToStamp(fieldPositions[i] + OpenOffsets[k]);
        brush.ApplyMarkedPixelChanges();
    }

    /// <summary>How strongly a pair's fields glow, against a full glow for three of a kind.</summary>
    public const float PairGlowStrength = 0.4f;

    void ScratchField(int i)
    {
        try { (playSounds ?? defaultPlay)(scratchSoundId); }
        catch (Exception e) { Log.Info("ScratchTicket: scratch sound not played: " + e.Message); }
        scratchedFields[i] = true;
        int n = ScratchedCount;

        var values = Values!;
        string symbol = values[i];
        int found = 0;
        for (int j = 0; j < ScratchLayout.FieldCount; j++)
        {
            if (!scratchedFields[j] || !string.Equals(values[j], symbol, StringComparison.Ordinal)) continue;
            if (hideValues && ScratchLayout.IsPartnerField(j, OrderId)) continue;
            matches[found++] = j;
        }
        if (found >= 2)
            for (int k = 0; k < found; k++)
            {
                var h = highlights[matches[k]];
                if (h == null) continue;
                // A pair only hints; three of a kind is the win and glows in full.
                var glow = h.Owner.GetComponent<FieldGlow>();
                if (glow != null) glow.strength = found >= 3 ? 1f : PairGlowStrength;
                h.Execute();
            }

        var counts = showAdOnScratchedFieldCounts;
        if (counts != null)
            for (int k = 0; k < counts.Length; k++)
                if (counts[k] == n) adWaitsForLift = true;

        if (n == ScratchLayout.FieldCount) StartRoutine(Finish(generation));
    }

    void ShowAdNow()
    {
        var d = whScratchTicket?.details;
        if (d != null && d.prize == TicketDetails.CoinPrize)
        {
            Log.Info("turmynt");
            rewardBubblesType?.SetValue("coins");
            showRewardBubbles?.SetValue(true);
            string value = d.coins.ToString(CultureInfo.InvariantCulture);
            rewardBubblesValue?.SetValue(value);
            rewardBubblesOffer?.SetValue(d.can_win_bonus_coins ?? "");
            rewardBubblesSmall?.SetValue(rewardBubblesValue?.value ?? value);
            rewardBubblesResponse?.SetValue(d.you_win_bonus_coins ?? "");
        }
        else
        {
            showRewardBubbles?.SetValue(false);
        }
        showAdEvent?.Raise();
        adIndex++;
    }

    IEnumerator Finish(int forCard)
    {
        yield return Wait.Seconds(ScratchLayout.FinishDelay);
        if (forCard != generation) yield break;
        adWaitsForLift = false;
        OpenEveryField();
        destroyAdEvent?.Raise();
        showRewardBubbles?.SetValue((whScratchTicket?.multipliers?.Count ?? 0) > 0);
        onFinished?.Execute();
    }
}
