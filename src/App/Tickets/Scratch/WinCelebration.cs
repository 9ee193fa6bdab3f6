using System.Globalization;
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Tickets;

/// <summary>
/// The win's celebration when the win banner shows: a burst of coins flying out and fading, the win sound,
/// and the prize counting up from zero.
/// </summary>
public sealed class WinCelebration : Component
{
    public UiRect[] coins = [];
    public Label? amount;
    /// <summary>The prize to count up to; 0 shows no number.</summary>
    public Func<int>? prize;
    public Action? playSound;
    public float reach = 420f;
    public float countSeconds = 1.2f;

    /// <summary>How many times it has played (each showing of the banner).</summary>
    public int Plays { get; private set; }

    Vector2[]? directions;
    Action<float>? writeAmount;

    protected override void OnEnabled() => Play();

    public void Play()
    {
        Plays++;
        try { playSound?.Invoke(); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException) { Log.Info("WinCelebration: no sound: " + e.Message); }
        directions ??= Spread(coins.Length);
        for (int i = 0; i < coins.Length; i++)
        {
            var c = coins[i];
            c.anchoredPosition = Vector2.Zero;
            c.localScale = new Vector3(0.4f, 0.4f, 1f);
            var image = c.Owner.GetComponent<Image>();
            if (image != null) image.color = image.color.WithAlpha(1f);
            c.Owner.SetActive(true);
            float length = reach * (0.7f + 0.3f * ((i * 7) % 5) / 4f);
            Tween.AnchoredPosition(this, c, directions[i] * length, 0.8f, Ease.OutCubic);
            Tween.Scale(this, c.Transform, Vector3.One, 0.35f, Ease.OutBack);
            if (image != null) Tween.ColorAlpha(this, image, 0f, 1.1f, Ease.InQuad);
        }
        int to = prize?.Invoke() ?? 0;
        if (amount == null) return;
        amount.Owner.SetActive(to > 0);
        if (to <= 0) return;
        writeAmount ??= v => amount.text = "+" + ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
        amount.text = "+0";
        Tween.Float(this, amount, TweenProperty.Value, 0f, to, countSeconds, writeAmount, Ease.OutCubic);
    }

    static Vector2[] Spread(int n)
    {
        var d = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // Upwards and to the sides, never straight down into the card.
            float angle = MathF.PI * (0.05f + 0.9f * (n == 1 ? 0.5f : i / (float)(n - 1)));
            d[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return d;
    }
}
