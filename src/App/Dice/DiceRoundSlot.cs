using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Dice;

/// <summary>Where a round stands: played, being played, or still to come.</summary>
public enum SlotProgress { ToCome, Current, Done }

/// <summary>
/// One round slot's look by progress: played rounds turn green, the current one is bright and a little
/// larger, the rounds to come are dark; the slot keeps its number (or the bonus star) throughout. The colours
/// are opaque because the page's fades own the slot's alpha.
/// </summary>
public sealed class DiceRoundSlot : Component
{
    public Image? badge;
    public Label? mark;
    public bool bonus;
    public SlotProgress progress;

    public const float CurrentScale = 1.16f;
    static readonly Color ToComeFace = Color.Hex("#35268A"), ToComeBonusFace = Color.Hex("#6B5216");

    public void Show(SlotProgress p)
    {
        progress = p;
        if (badge != null)
        {
            float a = badge.color.a;
            (Color face, Color line) = p switch
            {
                SlotProgress.Done => (Palette.Go, Palette.GoDeep),
                SlotProgress.Current => bonus ? (Palette.Gold, Palette.OnDark) : (Palette.Accent, Palette.Gold),
                _ => bonus ? (ToComeBonusFace, Palette.GoldDeep) : (ToComeFace, Palette.OnDarkSoft.WithAlpha(0.5f)),
            };
            badge.color = face.WithAlpha(a);
            badge.outlineColor = line;
            badge.outlineWidth = p == SlotProgress.Current ? 9f : 5f;
            float s = p == SlotProgress.Current ? CurrentScale : 1f;
            badge.rectTransform.localScale = new Vector3(s, s, 1f);
        }
        if (mark != null)
        {
            Color c = p switch
            {
                SlotProgress.Done => Palette.OnDark,
                SlotProgress.Current => bonus ? Palette.Ink : Palette.OnDark,
                _ => bonus ? Palette.Gold : Palette.OnDarkSoft,
            };
            mark.color = c.WithAlpha(mark.color.a);
        }
    }
}

/// <summary>Keeps the dice's shadow on and as opaque as the dice itself, so a faded-out dice leaves no shadow behind.</summary>
public sealed class DiceShadow : Component
{
    public Graphic? body;
    public GroupSettings? shadow;
    public float strength = 1f;

    GroupSettings? bodyGroup;
    bool looked;

    protected override void OnAfterUpdate() => Follow();

    public void Follow()
    {
        if (body == null || shadow == null || body.IsDestroyed || shadow.IsDestroyed) return;
        if (!looked) { bodyGroup = body.GetComponent<GroupSettings>(); looked = true; }
        bool on = body.Owner.ActiveSelf;
        if (shadow.Owner.ActiveSelf != on) shadow.Owner.SetActive(on);
        shadow.alpha = body.color.a * (bodyGroup?.alpha ?? 1f) * strength;
    }
}
