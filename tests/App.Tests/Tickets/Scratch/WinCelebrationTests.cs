/*
 * Puts a WinCelebration through two showings in a headless scene whose frames the test steps
 * itself. The banner gets four hidden coins, a label, a prize fixed at 250 and a sound callback
 * that only counts; the run is then sampled after two frames, part-way and after its end, before
 * the banner is hidden and shown again.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Tickets;

namespace Brintu.App.Tests;

public sealed class WinCelebrationTests
{
    [Fact]
    public void Showing_the_banner_bursts_the_coins_plays_the_sound_and_counts_the_prize_up()
    {
        using var host = new HeadlessHost();
        UiSystem.Install(host.Scene, new HeadlessRenderer());
        var canvas = Canvas.Create(host.Scene).Owner;
        var banner = UiRect.Create("WinBanner", canvas).Owner;
        // Hidden while it is put together, so the SetActive(true) below is the one showing behind
        // the expected Plays and sounds of 1.
        banner.SetActive(false);
        var coins = new UiRect[4];
        for (int i = 0; i < coins.Length; i++)
        {
            coins[i] = UiRect.Create("Coin", banner);
            coins[i].Owner.AddComponent<Image>(im => im.color = Color.White);
            coins[i].Owner.SetActive(false);
        }
        var amount = UiRect.Create("Amount", banner).Owner.AddComponent<Label>();
        int sounds = 0;
        var c = banner.AddComponent<WinCelebration>(w => { w.coins = coins; w.amount = amount; w.prize = () => 250; w.playSound = () => sounds++; });

        banner.SetActive(true);
        host.Step(2);
        Assert.Equal((1, 1), (c.Plays, sounds));
        Assert.True(coins[0].Owner.ActiveSelf);
        host.Advance(0.4f);
        // Part-way: the number is climbing and the coins are on their way out.
        int midway = int.Parse(amount.text.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture);
        // 0 and 250 are both left out, so neither an unstarted nor a finished count passes.
        Assert.InRange(midway, 1, 249);
        Assert.True(coins[0].anchoredPosition.Length() > 50f);

        host.Advance(1.5f);
        Assert.Equal("+250", amount.text);
        Assert.All(coins, r => Assert.Equal(0f, r.Owner.GetComponent<Image>()!.color.a, 3));

        // The banner shown again celebrates again, from zero.
        banner.SetActive(false);
        banner.SetActive(true);
        host.Step(2);
        Assert.Equal(2, c.Plays);
        Assert.Equal(Vector2.Zero, coins[0].anchoredPosition, new Vector2Comparer());
    }

    sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// Two frames after a showing the coins may already have left the centre, so anything
        /// nearer than 60 counts as equal: (30, 40) is 50 away and passes, (60, 0) does not.
        /// </summary>
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 60f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
