/*
 * Builds a win celebration's parts under the given banner, all coins and the amount label switched
 * off, and returns the WinCelebration component that holds them.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Tickets;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>A win's celebration over the card's win banner: a burst of coins and the prize counting up.</summary>
public static class CelebrationArtwork
{
    public static WinCelebration Build(SceneObject banner)
    {
        var burst = UiRect.Create("WinBurst", banner);
        burst.sizeDelta = Vector2.Zero;
        var coins = new UiRect[12];
        for (int i = 0; i < coins.Length; i++)
        {
            var coin = UiRect.Create("Coin", burst.Owner);
            coin.sizeDelta = new Vector2(64f, 64f);
            // A radius of 32, half the 64-unit side, makes a circle; coins 0, 3, 6 and 9 get the
            // light colour, the other eight gold.
            coin.Owner.AddComponent<Image>(im => { im.color = i % 3 == 0 ? Palette.OnDark : Palette.Gold; im.cornerRadius = 32f; im.raycastTarget = false; });
            coin.Owner.SetActive(false);
            coins[i] = coin;
        }
        var amount = TicketUi.Plain(banner, "WinAmount", "", Palette.TextTitle, Palette.Gold, new Vector2(0, -110), FontStyle.Bold);
        // The empty label stays inactive, like the coins, until something activates it.
        amount.Owner.SetActive(false);
        return banner.AddComponent<WinCelebration>(c => { c.coins = coins; c.amount = amount; });
    }
}
