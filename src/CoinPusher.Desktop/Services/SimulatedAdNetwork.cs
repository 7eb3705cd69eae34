/*
 * Plays the part of an ad SDK for the game, with banner, interstitial and rewarded ads that all
 * draw on one network object. A load passes from the ad to the shared Answer method, which waits
 * on the display's timer, draws the outcome and calls back into the ad, which keeps the message
 * and raises its event. Showing hands that message to the display, whose callbacks then drive the
 * later events. Initialize must run first, because it supplies the display that both timing and
 * showing depend on. Each ad numbers its loads so that only the answer to the latest one counts.
 */
using System.Globalization;
using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Services;

/// <summary>
/// A desktop stand-in for a mobile ad network that behaves like one: every load answers after the configured
/// latency of unscaled game time, filled with the configured chance (its own seeded draws) or "No fill", never
/// inside the call; shown ads raise the same notifications a real SDK does. The ads themselves are house
/// messages on the game's own overlays, marked "TEST AD". Nothing leaves the machine, and clicking an ad opens
/// nothing.
/// </summary>
public sealed class SimulatedAdNetwork : IAdsSdk
{
    /// <summary>How long a rewarded video runs before it pays.</summary>
    public const float RewardedSeconds = 5f;

    /// <summary>
    /// Answer picks by index over the array's length, so messages can be added or removed freely as
    /// long as one remains.
    /// </summary>
    private static readonly string[] HouseMessages =
    [
        "Reach level 10 to light up the NEON NIGHT machine!",
        "Shake the machine when the meter is full!",
        "Three free spins of the lucky wheel every day!",
        "Finish the daily quests to open the chest!",
        "Keys buy boosts: try a coin rain!",
        "Drop coins where the pile is high: it pushes harder!",
        "The barrier saves the coins that slip off the sides!",
        "Level 15 opens the CANDY machine!",
    ];

    private readonly AdSettings settings;
    private readonly IRandomSource random;
    private readonly RewardedVideoAd rewarded;
    /// <summary>
    /// Null until Initialize runs; until then loads are dropped and no ad is shown.
    /// </summary>
    private IServiceDisplay? display;

    public SimulatedAdNetwork(AdSettings settings, IRandomSource random)
    {
        this.settings = settings;
        this.random = random;
        // The one rewarded ad lives as long as the network, so handlers may be attached to it
        // before Initialize.
        rewarded = new RewardedVideoAd(this);
    }

    /// <summary>Loads answered so far, filled or not.</summary>
    public int LoadsAnswered { get; private set; }

    public IRewardedVideoAd RewardedVideo => rewarded;

    public void Initialize(string appId, IServiceDisplay display)
    {
        this.display = display;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Ad network (simulated, nothing leaves this computer): app {appId}, fill rate {settings.FillRate}, answers after {settings.LoadLatencySeconds} s"));
    }

    /// <summary>
    /// The position is not used: the display is only ever given the message.
    /// </summary>
    public IBannerAd CreateBanner(string adUnitId, AdPosition position) => new BannerAd(this, adUnitId);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new InterstitialAd(this, adUnitId);

    /// <summary>
    /// Ads read this at each use rather than keeping a copy, so an ad created before Initialize
    /// works once it has run.
    /// </summary>
    private IServiceDisplay? Display => display;

    /// <summary>
    /// Answers one load later: filled or failed, unless <paramref name="stillWanted"/> says the ad was destroyed
    /// or loaded again since.
    /// </summary>
    private void Answer(string adUnitId, Func<bool> stillWanted, Action<string> filled, Action<string> failed)
    {
        if (display is null)
        {
            // The caller hears nothing more of this load: neither Loaded nor FailedToLoad is
            // raised.
            Log.Warning("Ad network: a load was asked for before the network started; it is dropped");
            return;
        }

        display.After(settings.LoadLatencySeconds, () =>
        {
            // Asked when the answer is due, not when the load is made. A stale load leaves here
            // uncounted and uses up no random draw.
            if (!stillWanted())
            {
                return;
            }

            LoadsAnswered++;
            if (string.IsNullOrWhiteSpace(adUnitId))
            {
                // A blank id fails whatever the fill rate, and before any draw, so it does not
                // shift the seeded sequence.
                failed("Invalid ad unit id");
            }
            else if (random.Value < settings.FillRate)
            {
                // With a fill rate of 0.8, a draw of 0.3 gets here and a draw of exactly 0.8 does
                // not. Only a filled load makes this second draw, for the message.
                filled(HouseMessages[random.Range(0, HouseMessages.Length)]);
            }
            else
            {
                failed("No fill");
            }
        });
    }

    private sealed class BannerAd(SimulatedAdNetwork network, string adUnitId) : IBannerAd
    {
        private int generation;
        /// <summary>
        /// Stays true during a reload, so the previous message can still be shown and survives a
        /// failed refresh.
        /// </summary>
        private bool loaded;
        /// <summary>
        /// Records that the game wants the banner seen, loaded or not, so Show may come before or
        /// after the load is answered.
        /// </summary>
        private bool visible;
        private bool destroyed;
        private string message = "";

        public event EventHandler? Loaded;

        public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

        // A test ad is never clicked through, so these are never raised.
        public event EventHandler? Opened
        {
            add { }
            remove { }
        }

        public event EventHandler? Closed
        {
            add { }
            remove { }
        }

        public event EventHandler? LeavingApplication
        {
            add { }
            remove { }
        }

        public void Load(AdRequest request)
        {
            if (destroyed)
            {
                return;
            }

            // Two quick loads get 1 and 2; when the first answer comes due, 1 no longer equals 2
            // and it is dropped.
            var mine = ++generation;
            network.Answer(adUnitId, () => !destroyed && mine == generation, m =>
            {
                loaded = true;
                message = m;
                Loaded?.Invoke(this, EventArgs.Empty);
                // Read after the Loaded handlers have run, so a Hide or Destroy made in one of
                // them keeps the banner off.
                if (visible)
                {
                    network.Display?.ShowBannerAd(message);
                }
            }, m => FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(m)));
        }

        public void Show()
        {
            if (destroyed)
            {
                return;
            }

            visible = true;
            if (loaded)
            {
                network.Display?.ShowBannerAd(message);
            }
        }

        public void Hide()
        {
            // The loaded message is kept, so a later Show brings the banner back without a new
            // load.
            visible = false;
            network.Display?.HideBannerAd();
        }

        public void Destroy()
        {
            if (!destroyed)
            {
                Hide();
                destroyed = true;
            }
        }
    }

    private sealed class InterstitialAd(SimulatedAdNetwork network, string adUnitId) : IInterstitialAd
    {
        private int generation;
        private bool loaded;
        private bool showing;
        private bool destroyed;
        private string message = "";

        public event EventHandler? Loaded;

        public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

        public event EventHandler? Opened;

        public event EventHandler? Closed;

        public event EventHandler? LeavingApplication
        {
            add { }
            remove { }
        }

        public void Load(AdRequest request)
        {
            if (destroyed)
            {
                return;
            }

            // Unlike a banner, an interstitial gives up its current ad as soon as a reload starts;
            // if that load fails, there is nothing to show.
            loaded = false;
            var mine = ++generation;
            network.Answer(adUnitId, () => !destroyed && mine == generation, m =>
            {
                loaded = true;
                message = m;
                Loaded?.Invoke(this, EventArgs.Empty);
            }, m => FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(m)));
        }

        /// <summary>
        /// A load may be answered while an earlier ad is still up; the new one counts as ready only
        /// after that one closes.
        /// </summary>
        public bool IsLoaded() => loaded && !destroyed && !showing;

        public void Show()
        {
            if (!IsLoaded() || network.Display is not { } display)
            {
                Log.Info("Ad network: no interstitial to show");
                return;
            }

            // One load pays for one show. Both flags change before the display is called, so a
            // second Show is turned away.
            loaded = false;
            showing = true;
            display.After(0, () => Opened?.Invoke(this, EventArgs.Empty));
            display.ShowInterstitialAd(message, () =>
            {
                // Cleared before Closed is raised, so a handler that calls IsLoaded or Show sees
                // the ad as already gone.
                showing = false;
                Closed?.Invoke(this, EventArgs.Empty);
            });
        }

        /// <summary>
        /// Pending answers are dropped and no further show is possible, but an ad already on screen
        /// stays up and still raises Closed.
        /// </summary>
        public void Destroy() => destroyed = true;
    }

    /// <summary>
    /// Has no Destroy, and takes its ad unit id with each load, so one object can serve several
    /// ids.
    /// </summary>
    private sealed class RewardedVideoAd(SimulatedAdNetwork network) : IRewardedVideoAd
    {
        private int generation;
        private bool loaded;
        private bool showing;
        private string message = "";

        public event EventHandler? Loaded;

        public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

        public event EventHandler? Opened;

        public event EventHandler? Started;

        public event EventHandler<AdRewardEventArgs>? Rewarded;

        public event EventHandler? Closed;

        public event EventHandler? LeftApplication
        {
            add { }
            remove { }
        }

        public void Load(AdRequest request, string adUnitId)
        {
            // Returns before the generation moves, so this call gets no answer and raises no
            // event.
            if (showing)
            {
                Log.Info("Ad network: the rewarded video is showing; the load waits for it to close");
                return;
            }

            loaded = false;
            var mine = ++generation;
            network.Answer(adUnitId, () => mine == generation && !showing, m =>
            {
                loaded = true;
                message = m;
                Loaded?.Invoke(this, EventArgs.Empty);
            }, m => FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(m)));
        }

        public void Show()
        {
            if (!loaded || showing || network.Display is not { } display)
            {
                Log.Info("Ad network: no rewarded video to show");
                return;
            }

            loaded = false;
            showing = true;
            display.After(0, () =>
            {
                Opened?.Invoke(this, EventArgs.Empty);
                Started?.Invoke(this, EventArgs.Empty);
            });
            // The display decides when the reward and the close callbacks run; the reward is a
            // fixed amount of 1.
            display.ShowRewardedAd(message, RewardedSeconds,
                () => Rewarded?.Invoke(this, new AdRewardEventArgs(1, "reward")),
                () =>
                {
                    // Must come before Closed: a handler that loads the next video from there
                    // would otherwise be refused by the check in Load.
                    showing = false;
                    Closed?.Invoke(this, EventArgs.Empty);
                });
        }
    }
}
