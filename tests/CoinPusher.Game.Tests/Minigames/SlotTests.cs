/*
 * Plays the slot minigame through its static controls and checks its odds, its payouts and the
 * timing of its reels. A round rolls two rates, builds three symbol strips from them, trims the
 * reels to the symbols left on show, reads the pay line and pays the prize. Some tests call those
 * steps directly, others press the spin button and advance game time until the reels rest. Every
 * test that touches the reels or the store creates its own fixture first, because the minigame
 * state is reached through shared static members.
 */
using CoinPusher.Game.Minigames;
using static CoinPusher.Game.Tests.Minigames.MinigameFixture;

namespace CoinPusher.Game.Tests.Minigames;

public sealed class SlotTests
{
    /// <summary>
    /// These sounds mark the moment a result is announced; the spin test uses them to find when the
    /// prize is paid.
    /// </summary>
    private static bool IsResult(string sound) => sound is "777" or "777_win" or "777_lose";

    /// <summary>
    /// Opens the slot as a round does. Both rates must be rolled before Init_Price, which chooses
    /// the symbols from them.
    /// </summary>
    private static void Open()
    {
        Slot.Jacpot_Rate();
        Slot.Price_Rate();
        Slot.Init_Price(-150);
    }

    /// <summary>
    /// Each row is one pay line. Three equal symbols win by their kind, otherwise a single 4
    /// anywhere is enough for CoinOnLine, so 5, 4, 7 pays and 1, 1, 2 does not. Coin prizes carry
    /// amount 0 here because the number of coins is only drawn when the prize is paid.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, SlotPrizeKind.Keys, 30)]
    [InlineData(2, 2, 2, SlotPrizeKind.Keys, 5)]
    [InlineData(3, 3, 3, SlotPrizeKind.Keys, 20)]
    [InlineData(0, 0, 0, SlotPrizeKind.Keys, 10)]
    [InlineData(7, 7, 7, SlotPrizeKind.CoinTriple, 0)]
    [InlineData(5, 5, 5, SlotPrizeKind.CoinTriple, 0)]
    [InlineData(4, 4, 4, SlotPrizeKind.CoinTriple, 0)] // three plain coins pay like the other coin triples
    [InlineData(5, 4, 7, SlotPrizeKind.CoinOnLine, 0)]
    [InlineData(4, 4, 8, SlotPrizeKind.CoinOnLine, 0)]
    [InlineData(5, 6, 7, SlotPrizeKind.None, 0)]
    [InlineData(1, 1, 2, SlotPrizeKind.None, 0)]
    public void The_pay_table(int a, int b, int c, SlotPrizeKind kind, int keys) =>
        Assert.Equal(new SlotPrize(kind, keys), Jackpot.OutcomeOf(a, b, c));

    /// <summary>
    /// A jackpotRate of 0 or 1 forces a triple and priceRate picks its symbol. The rates 4 and 5
    /// both give symbol 5, which is why 5 comes up twice as often as the other forced symbols.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 5)]
    [InlineData(1, 5, 5)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 8, 8)]
    public void A_forced_outcome_puts_the_same_symbol_on_every_reel(int jackpotRate, int priceRate, int symbol)
    {
        using var f = new MinigameFixture();
        Slot.jackpotRate = jackpotRate;
        Slot.priceRate = priceRate;
        Slot.Init_Price(-150);
        // The strip is trimmed to three symbols before the pay line is read, as it is on a reel
        // that has settled.
        Slot.Destroy_Prices(3);
        Assert.Equal((symbol, symbol, symbol), Slot.PayLine());
    }

    [Fact]
    public void Without_a_forced_symbol_key_symbols_never_reach_the_pay_line()
    {
        using var f = new MinigameFixture();
        // The divisors 8 and 9 share no factor, so the pairs repeat only after 72 rounds and 300
        // rounds cover each pair at least four times. For example, i = 10 gives jackpotRate 4 and
        // priceRate 1.
        for (var i = 0; i < 300; i++)
        {
            // Clears the previous strip, so that index 28 below belongs to the strip just built.
            Slot.Destroy_Prices(0);
            Slot.jackpotRate = 2 + i % 8;
            Slot.priceRate = i % 9;
            Slot.Init_Price(-150);
            var strip = Slot.slot_1!.Children.Cast<Jackpot_ID>().ToList();
            // Index 28 is the symbol that the first spin brings to the pay line. The other places
            // may still show the key symbols 0 to 3.
            Assert.InRange(strip[28].id, 4, 8);
            Assert.All(strip, s => Assert.InRange(s.id, 0, 8));
        }
    }

    // Many seeded outcomes against the odds of the pay table: a forced three of a kind 2/10 x 8/9 of the time
    // (1, 2, 3, 6, 7, 8 an eighth each, 5 a quarter), otherwise three independent symbols from 4 to 8.
    [Fact]
    public void Seeded_outcomes_come_up_as_often_as_the_pay_table_says()
    {
        // The fixed seed makes the 20,000 rounds repeat exactly, so a failure can be reproduced.
        using var f = new MinigameFixture(seed: 7);
        const int n = 20_000;
        var tally = new Dictionary<string, int>();
        var keys = 0;
        var coins = 0;
        for (var i = 0; i < n; i++)
        {
            Slot.Destroy_Prices(0);
            Open();
            Slot.Destroy_Prices(3);
            var (a, b, c) = Slot.PayLine();
            var outcome = Jackpot.OutcomeOf(a, b, c);
            // Key prizes are tallied by amount, since 30, 5 and 20 keys are separate rows of the
            // table with their own odds.
            var name = outcome.Kind == SlotPrizeKind.Keys ? "keys" + outcome.Amount : outcome.Kind.ToString();
            tally[name] = tally.GetValueOrDefault(name) + 1;
            // The balances run on through all rounds, so each payment is measured as a difference
            // around Check_PriceValue.
            var (k0, c0) = (f.Keys, f.Coins);
            Slot.Check_PriceValue();
            keys += f.Keys - k0;
            coins += f.Coins - c0;
            var paid = f.Coins - c0;
            switch (outcome.Kind)
            {
                case SlotPrizeKind.CoinTriple:
                    Assert.InRange(paid, 20, 29);
                    break;
                case SlotPrizeKind.CoinOnLine:
                    Assert.InRange(paid, 10, 19);
                    break;
                // Key prizes and blanks must leave the coins untouched.
                default:
                    Assert.Equal(0, paid);
                    break;
            }
        }

        // About 0.178 of the rounds are forced. The rest draw from 5 x 5 x 5 = 125 lines: 64 hold
        // no 4, and 4 of those are triples, which leaves 60 blanks. The 61 lines with a 4 include
        // 4, 4, 4, which counts as a triple, so CoinOnLine also has 60. The forced triples 5, 5,
        // 6, 7 and 8 give the 5/8 for coins.
        const double forced = 0.2 * 8 / 9;
        var expected = new Dictionary<string, double>
        {
            ["keys30"] = forced / 8,
            ["keys5"] = forced / 8,
            ["keys20"] = forced / 8,
            ["CoinTriple"] = forced * 5 / 8 + (1 - forced) * 5 / 125.0,
            ["CoinOnLine"] = (1 - forced) * (1 - 64 / 125.0 - 1 / 125.0),
            ["None"] = (1 - forced) * (64 - 4) / 125.0,
        };
        Assert.False(tally.ContainsKey("keys10")); // three 0s can never come up
        foreach (var (name, p) in expected)
        {
            // Five standard deviations of the observed share. For keys30, p is about 0.0222 and
            // sigma about 0.00104, so the share may be off by about 0.005.
            var sigma = Math.Sqrt(p * (1 - p) / n);
            Assert.InRange(tally.GetValueOrDefault(name) / (double)n, p - 5 * sigma, p + 5 * sigma);
        }

        Assert.Equal(n, tally.Values.Sum());
        // The mean comes from the three key prizes: 0.0222 x (30 + 5 + 20) = 1.222 keys a round.
        Assert.InRange(keys / (double)n, 1.222 - 0.1, 1.222 + 0.1);
    }

    [Fact]
    public void A_spin_scrolls_the_reels_one_after_another_and_pays_before_the_last_reel_settles()
    {
        using var f = new MinigameFixture();
        // Two spins are in stock, so the second press further down spins again instead of opening
        // the buy popup.
        f.Store.SetInt("Jackpot_Spin", 2);
        Open();
        // Taken before the spin, because the symbol moves to another index once the passed symbols
        // are removed.
        var payLine = Slot.slot_1!.Children[28];
        Slot.Button_Spin();
        Assert.Equal(1, f.Store.GetInt("Jackpot_Spin"));
        Assert.Equal("Spins: 1", Slot.spinText!.Text);
        Assert.True(Slot.isSpin);
        Assert.False(Slot.btnCloseJackPot!.Interactable);
        Assert.Contains("777_spin", f.Game.Audio.Played);

        // Reel 1 stops at 2.2 s of game time, reel 2 at 2.4, the buttons come back at 2.6, reel 3 stops at 2.65.
        var t0 = f.Game.World.Time.Time;
        var stops = new List<double>();
        var slots = 0;
        double? buttons = null;
        double? paidAt = null;
        // The condition doubles as a probe: it runs as the game advances and notes when each event
        // is first seen. It ends the wait at the third reel stop.
        f.Game.AdvanceUntil(() =>
        {
            var now = f.Game.World.Time.Time - t0;
            var played = f.Game.Audio.Played.Count(s => s == "slot");
            // A growing count of the "slot" sound marks a reel stop. Two stops seen in one poll
            // would add a single entry, which the count of three below would catch.
            if (played > slots)
            {
                stops.Add(now);
                slots = played;
            }

            if (buttons is null && !Slot.isSpin)
            {
                buttons = now;
                Assert.Equal(1, Slot.ReelsMoving);
            }

            // The prize is paid while reel 3 still moves; Close is ignored until it stops.
            if (paidAt is null && f.Game.Audio.Played.Any(IsResult))
            {
                paidAt = now;
                Assert.Equal(1, Slot.ReelsMoving);
                Slot.Button_Close();
                Assert.True(Slot.slot_3!.Children.Count > 0);
                Assert.False(Slot.btnCloseJackPot.Interactable);
            }

            return slots == 3;
        }, 5);
        Assert.NotNull(paidAt);
        // Game time moves in frames of 1/80 s here.
        Assert.Equal(3, stops.Count);
        // The tolerance is just over one frame of 0.0125 s, since an event is only seen at a
        // frame's end.
        Assert.All([2.2, 2.4, 2.65], (t, i) => Assert.InRange(stops[i], t - 0.0126, t + 0.0126));
        Assert.InRange(buttons!.Value, 2.6 - 0.0126, 2.6 + 0.0126);
        Assert.True(buttons < stops[2]);

        // The first spin travels 27 symbols, so the 29th symbol of the strip rests on the pay line.
        Assert.Equal(4050f, Slot.slot_1.Position.Y, 2);
        // Symbols are 150 apart and index 1 starts on the line, so index 28 starts at -27 x 150 =
        // -4050 and the reel's 4050 brings it to 0.
        Assert.Equal(0f, payLine.Position.Y + Slot.slot_1.Position.Y, 2);
        Assert.Same(payLine, Slot.slot_1.Children[1]);
        Assert.Equal(33, Slot.slot_1.Children.Count); // the three on show and the next strip
        f.Game.Frames(2);
        Assert.True(Slot.btnCloseJackPot.Interactable);

        // Every later spin travels 30 symbols.
        Slot.Button_Spin();
        f.Game.AdvanceUntil(() => Slot.ReelsMoving == 0 && !Slot.IsBusy, 5);
        Assert.Equal(4050f + 4500f, Slot.slot_1.Position.Y, 2);
        Assert.Equal(0f, Slot.slot_2!.Children[1].Position.Y + Slot.slot_2.Position.Y, 2);

        // Closing empties the reels and puts positions and targets back, so the next opening
        // starts with a 27-symbol spin again.
        Slot.Button_Close();
        Assert.Empty(Slot.slot_1.Children);
        Assert.Equal(0f, Slot.slot_3!.Position.Y);
        Assert.Equal((-4050, 4350), (Slot.finalPos, Slot.nextPos));
    }

    [Fact]
    public void After_a_hundred_and_more_spins_the_pay_line_symbols_still_rest_exactly_on_the_line()
    {
        using var f = new MinigameFixture();
        f.Game.World.Time.TimeScale = 8; // the reels run on game time: many spins in few frames
        f.Game.World.Time.MaxStepsPerFrame = 0; // and the table rests meanwhile
        f.Store.SetInt("Jackpot_Spin", 130);
        Open();
        for (var i = 0; i < 130; i++)
        {
            Slot.Button_Spin();
            f.Game.AdvanceUntil(() => !Slot.IsBusy, 2);
            foreach (var reel in new[] { Slot.slot_1!, Slot.slot_2!, Slot.slot_3! })
            {
                // Compared without a tolerance, so any rounding error that builds up over the
                // spins fails here.
                Assert.Equal(0f, reel.Children[1].Position.Y + reel.Position.Y);
                Assert.Equal(150f, reel.Children[0].Position.Y + reel.Position.Y);
            }
        }

        // Without being brought back, the reel would stand at 4050 + 129 x 4500 = 584,550 after
        // the last spin, beyond this bound.
        Assert.InRange(Slot.slot_1!.Position.Y, 0, 100 * 4500);
        Assert.Equal(0, f.Store.GetInt("Jackpot_Spin"));
    }

    /// <summary>
    /// The last row has no key: the purchase is refused with the "block" sound and the popup stays
    /// open. A successful purchase takes one key, adds one spin and closes the popup.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, false)]
    [InlineData(5, 4, 1, false)]
    [InlineData(0, 0, 0, true)]
    public void Spins_are_bought_for_one_key(int keys, int keysAfter, int spinsAfter, bool refused)
    {
        using var f = new MinigameFixture();
        f.Store.SetInt("Key", keys);
        Slot.Button_Spin(); // no spins: the buy popup
        Assert.True(f.Shown("SPIN_POPUP"));
        Assert.Equal("Buy a Spin?\n (-1 KEYS)", Slot.description!.Text);
        Slot.Button_BuyASpin();
        Assert.Equal((keysAfter, spinsAfter), (f.Keys, f.Store.GetInt("Jackpot_Spin")));
        Assert.Equal(refused, f.Game.Audio.Played.Contains("block"));
        Assert.Equal(refused, f.Shown("SPIN_POPUP"));
    }
}
