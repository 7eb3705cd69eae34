/*
 * Runs the service screens of one stage and hands each outcome back to the caller. ServiceDisplay
 * reaches it through the static instance; a Show_ method fills its screen, and the interstitial,
 * the video and the sign-in also keep the caller's callback in a field. While that field is not
 * null the ad or question is open, and Update advances the ads' countdowns on unscaled time. A
 * button, the back action or the video's end then empties the field, hides the screen and invokes
 * the callback, in that order. Widgets are set from outside, and a null one is skipped.
 */
using System.Globalization;
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Platform;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Services;

/// <summary>The parts of one line of the leaderboard screen.</summary>
public sealed record LeaderboardRow(UIImage Back, UIText Rank, UIText Name, UIText Score);

/// <summary>
/// The outside services' own screens in this stage: the ad banner (the HUD's top row makes room for it), the
/// interstitial that can be closed after 3 s, the rewarded video with its progress bar (it pays only when the bar
/// is full, and then closes by itself), the sign-in that asks for a name, and the top ten. None of them pauses
/// the game. The settings screen's leaderboard, like and share buttons lead here too.
/// </summary>
public sealed class ServiceOverlayController : Component
{
    public const string BannerScreen = "AD_BANNER_UI";
    public const string InterstitialScreen = "AD_INTERSTITIAL_UI";
    public const string RewardedScreen = "AD_REWARDED_UI";
    public const string SignInScreen = "SIGN_IN_UI";
    public const string LeaderboardScreen = "LEADERBOARD_UI";

    /// <summary>
    /// Measured in unscaled seconds. Keep it a whole number: Show_InterstitialAd truncates it for
    /// the first label while Update rounds up, so 3.5 would show 3 and then jump to 4.
    /// </summary>
    public const float InterstitialCloseSeconds = 3f;

    /// <summary>How far the HUD's top row moves down while the banner shows (reference pixels).</summary>
    public const float BannerHeight = 96f;

    /// <summary>
    /// Set in Awake and cleared in OnDestroy. While it is null, ServiceDisplay answers ads and
    /// sign-ins itself instead of showing them.
    /// </summary>
    public static ServiceOverlayController? instance;

    public UIText? bannerText;
    public UIElement? bannerStrip;
    public UIText? interstitialText;
    public UIButton? closeAdButton;
    public UIText? closeAdLabel;
    public UIText? rewardedText;
    public UIText? rewardedTimeText;
    public UIImage? rewardedBar;
    public UIElement? rewardedPulse;
    public UITextField? nameField;
    public UIText? signInHint;
    public UIButton? signInOkButton;
    /// <summary>
    /// Row i shows entry i of the top list, so the array's length limits how many entries can
    /// appear.
    /// </summary>
    public LeaderboardRow[] leaderboardRows = [];
    public LeaderboardRow? leaderboardPlayerRow;
    public UIElement? leaderboardGap;
    public UIText? leaderboardEmpty;

    /// <summary>
    /// Where each top-row element rests without the banner, noted the first time it is moved. Later
    /// moves are counted from here, so repeated or interrupted slides never add up.
    /// </summary>
    private readonly Dictionary<UIElement, Vector2> hudTopRow = [];
    /// <summary>
    /// Not null exactly while an interstitial is open; Update counts only then, and closing is
    /// refused otherwise.
    /// </summary>
    private Action? interstitialClosed;
    private float interstitialShownFor;
    private Action? rewardedDone;
    /// <summary>
    /// Marks the video as open and is called however it ends, while rewardedDone is called only
    /// after a full watch.
    /// </summary>
    private Action? rewardedClosed;
    private float rewardedSeconds;
    private float watched;
    private Action<string?>? nameAnswer;
    private bool bannerShown;

    // The countdowns' texts are rebuilt only when their number changes.
    private int closeLeftShown = -1;
    private int rewardLeftShown = -1;

    public static readonly Vector4 NameHint = new(0.78f, 0.72f, 0.95f, 1f);
    public static readonly Vector4 NameProblem = new(1f, 0.45f, 0.4f, 1f);

    public const string NameRule = "1 to 16 letters, digits, spaces, _ - or .";

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (UIController.instance is { } ui)
        {
            // Before the 3 s are up this yields false and leaves the ad open, so the back action
            // cannot get round the disabled button.
            ui.overlayBackClose[InterstitialScreen] = () => Button_CloseAd_Allowed() && Close_Interstitial();
            // Going back gives up the reward, just as the close button does.
            ui.overlayBackClose[RewardedScreen] = () => Finish_Rewarded(false);
            ui.overlayBackClose[SignInScreen] = () => Answer_SignIn(null);
            ui.overlayBackClose[LeaderboardScreen] = () =>
            {
                Button_CloseLeaderboard();
                return true;
            };
        }

        if (nameField is not null)
        {
            nameField.MaxLength = PlayerName.MaxLength;
            nameField.Accepts = PlayerName.Accepts;
            // Enter and cancel in the field take the same path as the two buttons, so a submitted
            // name meets the same check.
            nameField.OnSubmit = _ => Button_SignInOk();
            nameField.OnCancel = Button_SignInCancel;
            // Each edit turns a red hint neutral again and re-evaluates whether OK can be pressed.
            nameField.OnTextChanged = _ => Show_NameHint(false);
        }
    }

    // What was waiting on this stage's screens hears that it is over; the services go on with the next stage.
    protected override void OnDestroy()
    {
        // Another controller may already have put itself into the static field in its Awake;
        // clearing it here would cut that one off from the services.
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        instance = null;
        var dispatcher = World.Dispatcher;
        // Copied to locals because the fields are emptied before the posted work runs. The reward
        // callback is dropped without a call: a video cut off by the end of the stage pays
        // nothing.
        var interstitial = interstitialClosed;
        var rewarded = rewardedClosed;
        var name = nameAnswer;
        interstitialClosed = rewardedClosed = null;
        rewardedDone = null;
        nameAnswer = null;
        if (interstitial is not null)
        {
            // Posted rather than called, so the caller's code does not run in the middle of this
            // object's destruction.
            dispatcher.Post(interstitial);
        }

        if (rewarded is not null)
        {
            dispatcher.Post(rewarded);
        }

        if (name is not null)
        {
            dispatcher.Post(() => name(null));
        }
    }

    protected override void Update()
    {
        // Unscaled, so a slowed or stopped game clock does not hold up the countdowns or the
        // banner's fade.
        var dt = World.Time.UnscaledDeltaTime;

        // The banner shows over the game only; a screen or an ad in front of the game covers it.
        if (bannerStrip is not null)
        {
            var wanted = bannerShown && FrontScreenUnderNotices(World) == UIController.GameplayScreen ? 1f : 0f;
            // A full fade takes 0.2 s: with a frame of 0.02 s the alpha changes by 0.1, so it
            // needs ten frames.
            bannerStrip.Alpha = MoveTowards(bannerStrip.Alpha, wanted, dt / 0.2f);

            // Faded out, it is not drawn at all (and takes no press meant for what is in front).
            bannerStrip.Active = bannerStrip.Alpha > 0f;
        }
        if (interstitialClosed is not null)
        {
            interstitialShownFor += dt;
            // Rounded up, so the label reaches 0 only when the full time has passed: after 0.5 s
            // the 2.5 s left read as 3, after 2.1 s the 0.9 s left read as 1, and from 3 s on the
            // button opens. This agrees with the test in Button_CloseAd_Allowed.
            var left = Math.Max(0, (int)MathF.Ceiling(InterstitialCloseSeconds - interstitialShownFor));
            if (left != closeLeftShown)
            {
                closeLeftShown = left;
                SetText(closeAdLabel, left > 0 ? "Close in " + left.ToString(CultureInfo.InvariantCulture) : "CLOSE");
                if (closeAdButton is not null)
                {
                    closeAdButton.Interactable = left == 0;
                }
            }
        }

        if (rewardedClosed is not null)
        {
            watched += dt;
            // A length of 0 counts as full at once, which also avoids dividing by it. With 5 s,
            // 1.2 s watched fills 0.24 of the bar and the text below says 4 s.
            var k = rewardedSeconds <= 0 ? 1f : Math.Clamp(watched / rewardedSeconds, 0f, 1f);
            if (rewardedBar is not null)
            {
                rewardedBar.FillAmount = k;
            }

            var left = Math.Max(0, (int)MathF.Ceiling(rewardedSeconds - watched));
            if (left != rewardLeftShown)
            {
                rewardLeftShown = left;
                SetText(rewardedTimeText, RewardIn(left));
            }

            if (rewardedPulse is not null)
            {
                rewardedPulse.Scale = 1f + 0.06f * MathF.Sin((float)World.Time.RealTime * 5f);
            }

            // Comes last in the step, so the full bar and the final text are set before the screen
            // is hidden. Finish_Rewarded empties rewardedClosed, so the reward is paid once.
            if (watched >= rewardedSeconds)
            {
                Finish_Rewarded(true);
            }
        }
    }

    /// <summary>
    /// The screen in front, not counting the notice layer (notices and the ad banner never take the keys or
    /// cover the game's own screens). Allocates nothing: the shortcuts ask every frame.
    /// </summary>
    public static string? FrontScreenUnderNotices(World world)
    {
        // Goes from the layer just below the notices down to 0, and within a layer from the last
        // child to the first; the first shown screen found wins. Null means that none is shown
        // there.
        for (var layer = (int)UILayer.Notice - 1; layer >= 0; layer--)
        {
            var children = world.Screens.LayerRoot((UILayer)layer).Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                if (world.Screens.IsShown(children[i].Name))
                {
                    return children[i].Name;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Moves by at most step and stops at the target without overshooting: from 0.95 towards 1 with
    /// a step of 0.1 gives 1, not 1.05. The step must not be negative.
    /// </summary>
    private static float MoveTowards(float value, float target, float step) =>
        value < target ? Math.Min(target, value + step) : Math.Max(target, value - step);

    // ---- the banner ------------------------------------------------------------------------------------------

    public void Show_BannerAd(string message)
    {
        SetText(bannerText, message);
        // A second call while the banner is up changes only its message; the HUD has already made
        // room.
        if (bannerShown)
        {
            return;
        }

        bannerShown = true;
        World.Screens.ShowScreen(BannerScreen, UIElementManager.DefaultCategory);
        Move_HudTopRow(BannerHeight);
    }

    public void Hide_BannerAd()
    {
        if (!bannerShown)
        {
            return;
        }

        bannerShown = false;
        World.Screens.HideScreen(BannerScreen);
        Move_HudTopRow(0);
    }

    // The elements along the HUD's top edge slide down by the banner's height, and back when it goes.
    private void Move_HudTopRow(float down)
    {
        // With no gameplay screen registered there is no top row to move.
        if (!World.Screens.Screens.TryGetValue(UIController.GameplayScreen, out var hud))
        {
            return;
        }

        foreach (var child in hud.Children)
        {
            if (child.Anchor.Y != 0f)
            {
                continue;
            }

            // The position is read only once, before the first slide. For an element resting at y
            // 20, showing the banner aims at 116 and hiding it aims at 20 again, even if the first
            // slide was cut short.
            if (!hudTopRow.TryGetValue(child, out var rest))
            {
                rest = child.Position;
                hudTopRow[child] = rest;
            }

            // Stops a slide still under way, so that a quick show and hide do not leave two tweens
            // pulling the same element to different places.
            World.Tweens.KillTarget(child);
            World.Tweens.MoveAnchored(child, rest + new Vector2(0, down), 0.3f, Ease.OutQuad, realTime: true);
        }
    }

    // ---- the interstitial ------------------------------------------------------------------------------------

    public void Show_InterstitialAd(string message, Action closed)
    {
        // An ad that is still open is answered as closed before the new one takes its place. The
        // field is emptied first, so the earlier caller cannot be answered twice.
        if (interstitialClosed is { } earlier)
        {
            interstitialClosed = null;
            earlier();
        }

        SetText(interstitialText, message);
        interstitialClosed = closed;
        interstitialShownFor = 0;
        // Matches the label written next, so Update leaves the text alone until the number drops
        // to 2.
        closeLeftShown = (int)InterstitialCloseSeconds;
        SetText(closeAdLabel, "Close in " + closeLeftShown.ToString(CultureInfo.InvariantCulture));
        if (closeAdButton is not null)
        {
            closeAdButton.Interactable = false;
        }

        World.Screens.ShowScreen(InterstitialScreen, UIElementManager.DefaultCategory);
    }

    /// <summary>Closes the interstitial once it has shown for 3 s.</summary>
    public void Button_CloseAd()
    {
        if (Button_CloseAd_Allowed())
        {
            AudioController.instance?.PlaySound("click");
            Close_Interstitial();
        }
    }

    private bool Button_CloseAd_Allowed() => interstitialClosed is not null && interstitialShownFor >= InterstitialCloseSeconds;

    /// <summary>
    /// The callback is taken out and the screen hidden before it is invoked, so a callback that
    /// opens another interstitial at once does not have it hidden or forgotten here.
    /// </summary>
    private bool Close_Interstitial()
    {
        var closed = interstitialClosed;
        interstitialClosed = null;
        World.Screens.HideScreen(InterstitialScreen);
        closed?.Invoke();
        return true;
    }

    // ---- the rewarded video ----------------------------------------------------------------------------------

    public void Show_RewardedAd(string message, float seconds, Action rewarded, Action closed)
    {
        // A video still running ends unpaid, and its caller hears that it closed, before the new
        // callbacks are stored.
        if (rewardedClosed is not null)
        {
            Finish_Rewarded(false);
        }

        SetText(rewardedText, message);
        rewardedDone = rewarded;
        rewardedClosed = closed;
        // A negative, infinite or NaN length becomes 0, and the next Update then ends the video as
        // fully watched.
        rewardedSeconds = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        watched = 0;
        if (rewardedBar is not null)
        {
            rewardedBar.FillAmount = 0;
        }

        rewardLeftShown = (int)MathF.Ceiling(rewardedSeconds);
        SetText(rewardedTimeText, RewardIn(rewardLeftShown));
        World.Screens.ShowScreen(RewardedScreen, UIElementManager.DefaultCategory);
    }

    /// <summary>Closes the video now: before its end it pays nothing.</summary>
    public void Button_CloseRewardedAd()
    {
        if (rewardedClosed is null)
        {
            return;
        }

        AudioController.instance?.PlaySound("click");
        Finish_Rewarded(false);
    }

    /// <summary>
    /// Single exit for the video while the stage lives. Both fields are emptied before either
    /// callback runs, so these may start a new video. On a full watch the reward comes first and
    /// the closing second; the result is false when no video was open.
    /// </summary>
    private bool Finish_Rewarded(bool toTheEnd)
    {
        var done = rewardedDone;
        var closed = rewardedClosed;
        rewardedDone = null;
        rewardedClosed = null;
        World.Screens.HideScreen(RewardedScreen);
        if (toTheEnd)
        {
            done?.Invoke();
        }

        closed?.Invoke();
        return closed is not null;
    }

    // ---- the sign-in -----------------------------------------------------------------------------------------

    public void Show_SignIn(string current, Action<string?> answered)
    {
        // A question still open is answered with null, as if cancelled, before the new one
        // replaces it.
        if (nameAnswer is { } earlier)
        {
            nameAnswer = null;
            earlier(null);
        }

        nameAnswer = answered;
        if (nameField is not null)
        {
            // A current name that does not pass the check leaves the field empty. The text is set
            // before Show_NameHint, which decides from it whether OK can be pressed.
            nameField.Text = PlayerName.Clean(current) ?? "";
            nameField.Focused = true;
        }

        Show_NameHint(false);
        World.Screens.ShowScreen(SignInScreen, UIElementManager.DefaultCategory);
    }

    /// <summary>Accepts the typed name when it is a valid one; otherwise says what a name may hold.</summary>
    public void Button_SignInOk()
    {
        if (nameAnswer is null)
        {
            return;
        }

        // Checked again here because Enter in the field arrives without passing the OK button. On
        // a bad name the question stays open and its callback keeps waiting.
        if (PlayerName.Clean(nameField?.Text) is not { } name)
        {
            AudioController.instance?.PlaySound("block");
            Show_NameHint(true);
            return;
        }

        AudioController.instance?.PlaySound("click");
        Answer_SignIn(name);
    }

    public void Button_SignInCancel()
    {
        if (nameAnswer is null)
        {
            return;
        }

        AudioController.instance?.PlaySound("click");
        Answer_SignIn(null);
    }

    /// <summary>
    /// Null stands for a cancelled sign-in. The field gives up its focus and the screen is hidden
    /// before the answer goes out, so the callback may open the next screen itself.
    /// </summary>
    private bool Answer_SignIn(string? name)
    {
        var answer = nameAnswer;
        nameAnswer = null;
        if (nameField is not null)
        {
            nameField.Focused = false;
        }

        World.Screens.HideScreen(SignInScreen);
        answer?.Invoke(name);
        return answer is not null;
    }

    private void Show_NameHint(bool problem)
    {
        if (signInHint is not null)
        {
            signInHint.Text = problem ? "Please use " + NameRule : NameRule;
            signInHint.Color = problem ? NameProblem : NameHint;
        }

        if (signInOkButton is not null)
        {
            // OK follows the same check that Button_SignInOk makes, so the button's state and the
            // outcome of a press agree.
            signInOkButton.Interactable = nameField is null || PlayerName.Clean(nameField.Text) is not null;
        }
    }

    // ---- the leaderboard -------------------------------------------------------------------------------------

    public void Show_Leaderboard(IReadOnlyList<LeaderboardEntry> top, LeaderboardEntry? player)
    {
        // Rows are reused between openings, so the spare ones are switched off: with ten rows and
        // four entries, rows 0 to 3 are filled and 4 to 9 hidden.
        for (var i = 0; i < leaderboardRows.Length; i++)
        {
            var row = leaderboardRows[i];
            row.Back.Active = i < top.Count;
            if (i < top.Count)
            {
                Fill_Row(row, top[i]);
            }
        }

        // The separate row and the gap above it appear only for a player who has an entry but is
        // not in the top list; otherwise the player would be listed twice.
        var below = player is { } p && !top.Any(e => e.IsPlayer);
        if (leaderboardPlayerRow is { } own)
        {
            own.Back.Active = below;
            if (below)
            {
                Fill_Row(own, player!.Value);
            }
        }

        if (leaderboardGap is not null)
        {
            leaderboardGap.Active = below;
        }

        if (leaderboardEmpty is not null)
        {
            leaderboardEmpty.Active = top.Count == 0;
        }

        World.Screens.ShowScreen(LeaderboardScreen, UIElementManager.DefaultCategory);
    }

    public void Button_CloseLeaderboard()
    {
        AudioController.instance?.PlaySound("click");
        World.Screens.HideScreen(LeaderboardScreen);
    }

    /// <summary>The player's row stands out in gold; the first three ranks wear medal colours.</summary>
    public static readonly Vector4[] Medals =
    [
        new(1f, 0.82f, 0.2f, 1f),
        new(0.82f, 0.86f, 0.95f, 1f),
        new(0.93f, 0.6f, 0.35f, 1f),
    ];

    /// <summary>
    /// Both branches set every colour they touch anew, because the same row may have held the
    /// player last time and someone else now.
    /// </summary>
    private static void Fill_Row(LeaderboardRow row, LeaderboardEntry entry)
    {
        row.Rank.Text = entry.Rank.ToString(CultureInfo.InvariantCulture);
        row.Name.Text = entry.IsPlayer ? entry.Name + " (YOU)" : entry.Name;
        row.Score.Text = entry.Score.ToString(CultureInfo.InvariantCulture);
        // Rank 1 takes Medals[0] and rank 3 takes Medals[2]; the range test keeps other ranks out
        // of the array. On the player's own row this colour is overwritten with white below.
        row.Rank.Color = entry.Rank is >= 1 and <= 3 ? Medals[entry.Rank - 1] : new Vector4(1f, 0.95f, 0.78f, 1f);
        if (entry.IsPlayer)
        {
            row.Back.Color = new Vector4(1f, 0.78f, 0.2f, 0.95f);
            row.Back.GradientBottom = new Vector4(0.9f, 0.5f, 0.05f, 0.95f);
            row.Back.OutlineColor = Vector4.One;
            row.Name.Color = Vector4.One;
            row.Rank.Color = Vector4.One;
        }
        else
        {
            // Odd ranks get a slightly stronger tint than even ones, which stripes the list.
            row.Back.Color = entry.Rank % 2 == 1 ? new Vector4(1f, 1f, 1f, 0.08f) : new Vector4(1f, 1f, 1f, 0.03f);
            row.Back.GradientBottom = default;
            row.Back.OutlineColor = default;
            row.Name.Color = new Vector4(1f, 0.95f, 0.78f, 1f);
        }
    }

    // ---- the settings screen's service buttons ---------------------------------------------------------------

    public static void Button_ShowLeaderboard()
    {
        AudioController.instance?.PlaySound("click");
        VexoSDK.instance?.ShowLeaderboard();
    }

    /// <summary>
    /// Static, like its neighbours, so it works without an overlay controller in the stage.
    /// </summary>
    public static void Button_Like()
    {
        AudioController.instance?.PlaySound("click");
        VexoSDK.instance?.Like();
    }

    public static void Button_Share()
    {
        AudioController.instance?.PlaySound("click");
        VexoSDK.instance?.Share();
    }

    /// <summary>
    /// Zero stands for the end of the countdown. Since the seconds are rounded up, the earned text
    /// cannot appear while time is left.
    /// </summary>
    private static string RewardIn(int seconds) =>
        seconds > 0 ? "REWARD IN " + seconds.ToString(CultureInfo.InvariantCulture) + "s" : "REWARD EARNED!";

    private static void SetText(UIText? text, string value)
    {
        if (text is not null)
        {
            text.Text = value;
        }
    }
}
