/*
 * Puts one contract over a leaderboard client: a base class that does next to nothing and two
 * implementations that pass sign-ins, scores and the board on to an ILeaderboardClient. Init comes
 * first, as it activates the client and may start a sign-in. Callbacks report success only: a
 * failure is logged at most, so a caller must not wait for one. The client may be null, and then a
 * sign-in fails through the display's timer.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Game.Services;

[SuppressMessage("Design", "CA1034", Justification = "The leaderboard objects belong to the implementation that makes them.")]
public sealed partial class VexoSDKV1
{
    /// <summary>
    /// Holds 1 for silent and 0 for interactive. A missing value is read as 1, and opening the
    /// Android board stores 0.
    /// </summary>
    public const string SignInSilenceKey = "GPSignInSilence";

    /// <summary>A leaderboard object: not initialised, initialised, then signed in. The base does nothing.</summary>
    public class VexoLeaderboard
    {
        public virtual bool IsInited() => false;

        /// <summary>
        /// Only logs; the callback is not called, so code waiting for it gets no answer from the
        /// base.
        /// </summary>
        public virtual void Init(Action? callback) => Log.Info("VexoLeaderboard Init");

        public virtual void ReportScore(string leaderboardID, long score, Action? callback)
        {
        }

        public virtual void ShowLeaderboard()
        {
        }

        public virtual bool IsSignIn() => false;

        public virtual void SignIn(Action? callback, bool silence)
        {
        }

        private protected static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The leaderboard over the game-services client: a silent sign-in at start, an interactive one when the
    /// player opens the board, and score reports while signed in. With no client every sign-in fails, later.
    /// </summary>
    public class AndroidLeaderboard(ILeaderboardClient? client, ISettingsStore store, IServiceDisplay display) : VexoLeaderboard
    {
        public bool inited;
        public bool silence = true;
        /// <summary>
        /// Board of the latest report, kept even when that report could not be sent, so that
        /// ShowLeaderboard can open on it. Empty until the first report.
        /// </summary>
        public string lastLeaderboardId = "";
        /// <summary>
        /// Holds one callback: a new sign-in replaces the one an earlier attempt left here.
        /// </summary>
        public Action? signInSuccessCallback;

        public override bool IsInited() => inited;

        public override bool IsSignIn() => client?.IsAuthenticated ?? false;

        public override void Init(Action? callback)
        {
            silence = store.GetInt(SignInSilenceKey, 1) == 1;
            // The client is activated before it is asked whether the player is signed in.
            client?.Activate(display, debugLogging: true);
            inited = true;
            if (IsSignIn())
            {
                // SignIn returns without calling back when the player is already signed in, so
                // that case is answered here.
                callback?.Invoke();
            }
            else
            {
                SignIn(callback, true);
            }
        }

        /// <summary>
        /// Does nothing when already signed in, not even the callback; callers test IsSignIn or the
        /// client first.
        /// </summary>
        public override void SignIn(Action? callback, bool silence)
        {
            if (IsSignIn())
            {
                return;
            }

            this.silence = silence;
            signInSuccessCallback = callback;
            Log.Info("Start SignIn " + Log.Bool(silence));
            if (client is null)
            {
                // Answered through the timer, so with no client the failure also arrives after
                // this call has returned.
                display.After(0, () => SignInCallback(false));
                return;
            }

            client.Authenticate(silence, SignInCallback);
        }

        public void SignInCallback(bool success)
        {
            if (!success)
            {
                Log.Info("Google Sign-in failed...");
                return;
            }

            Log.Info("Google Signed in!");
            signInSuccessCallback?.Invoke();
        }

        public override void ReportScore(string leaderboardID, long score, Action? callback)
        {
            Log.Info("(Google) ReportScore: " + leaderboardID + " " + Decimal(score));
            // Noted before the sign-in test, so a player who is not signed in yet still gets the
            // right board later.
            lastLeaderboardId = leaderboardID;
            // Without a signed-in client the score is neither sent nor kept for later, and the
            // callback stays silent.
            if (client is not { IsAuthenticated: true })
            {
                return;
            }

            client.ReportScore(score, leaderboardID, ok =>
            {
                Log.Info("(Google) Leaderboard update success: " + Log.Bool(ok));
                if (ok)
                {
                    callback?.Invoke();
                }
            });
        }

        public override void ShowLeaderboard()
        {
            if (lastLeaderboardId.Length > 0)
            {
                // Skipped while no score has been reported, as there is no id to set.
                client?.SetDefaultLeaderboard(lastLeaderboardId);
            }

            store.SetInt(SignInSilenceKey, 0);
            silence = false;
            if (client is { IsAuthenticated: true })
            {
                Log.Info("(Google) ShowLeaderboard");
                client.ShowLeaderboardUI();
            }
            else
            {
                // Passes itself as the callback: after a successful sign-in it runs again, finds
                // the client authenticated and opens the board. A failed sign-in ends here without
                // another try.
                SignIn(ShowLeaderboard, false);
            }
        }
    }

    /// <summary>The same contract over the other platform's game-center interface (nothing here makes one).</summary>
    public class IosLeaderboard(ILeaderboardClient? client, IServiceDisplay display) : VexoLeaderboard
    {
        public bool inited;

        public override bool IsInited() => inited;

        public override void Init(Action? callback)
        {
            inited = true;
            Log.Info("IosLeaderboard:Init");
            client?.Activate(display, debugLogging: false);
            var signedIn = IsSignIn();
            // With no callback, initialising ends here and no sign-in is started.
            if (callback is null)
            {
                return;
            }

            if (signedIn)
            {
                callback();
            }
            else
            {
                SignIn(callback, true);
            }
        }

        public override bool IsSignIn()
        {
            var signedIn = client?.IsAuthenticated ?? false;
            Log.Info("SignIn : " + Log.Bool(signedIn));
            return signedIn;
        }

        public override void SignIn(Action? callback, bool silence)
        {
            void Answer(bool success)
            {
                // Success alone is not enough: without a local user the sign-in counts as failed
                // and the callback is not called.
                if (!success || client?.LocalUser is not { } user)
                {
                    Log.Info("Authentication failed");
                    return;
                }

                Log.Info("Authentication successful");
                Log.Info("Username: " + user.Name + "\nUser ID: " + user.Id + "\nIsUnderage: " + Log.Bool(user.IsUnderage));
                callback?.Invoke();
            }

            if (client is null)
            {
                // As in the Android class, the failure comes by the timer and not inside the call.
                display.After(0, () => Answer(false));
                return;
            }

            client.Authenticate(false, Answer);
        }

        public override void ReportScore(string leaderboardID, long score, Action? callback)
        {
            if (client is null)
            {
                return;
            }

            // The callback runs only once the client confirms the score; a refusal is just logged.
            client.ReportScore(score, leaderboardID, ok =>
            {
                Log.Info("(IOS) Leaderboard update success: " + Log.Bool(ok));
                if (ok)
                {
                    callback?.Invoke();
                }
            });
        }

        public override void ShowLeaderboard() => client?.ShowLeaderboardUI();
    }
}
