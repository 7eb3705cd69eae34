/*
 * Builds five overlay screens and the one controller that runs them. Build creates the
 * ServiceOverlayController first and passes it to a method per screen, which assembles the
 * elements, binds the buttons to the controller's methods and registers the screen hidden.
 * Whatever has to change later (texts, bars, buttons, table rows) is stored in the controller's
 * fields, so those are the link between layout and behaviour. The banner goes on the notice layer
 * and the other four on the overlay layer.
 */
using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Services;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// The outside services' screens: the test ads (a banner strip above everything, a full-screen interstitial, a
/// rewarded video with its progress bar), the sign-in that asks for the player's name and the top ten. The ads
/// are drawn in a look of their own, so no one takes them for part of the game.
/// </summary>
public static class ServiceOverlays
{
    private static readonly Vector4 AdTop = new(0.1f, 0.72f, 0.86f, 1f);
    private static readonly Vector4 AdBottom = new(0.05f, 0.32f, 0.62f, 1f);
    private static readonly Vector4 AdInk = new(0.04f, 0.08f, 0.22f, 1f);
    private static readonly Vector4 TagYellow = new(1f, 0.88f, 0.25f, 1f);

    public static void Build(ScreenContext ctx)
    {
        // The controller must exist before the builders run, since they bind its methods as
        // handlers and write to its fields.
        var c = ctx.World.CreateObject("ServiceOverlayController").AddComponent<ServiceOverlayController>();
        BuildBanner(ctx, c);
        BuildInterstitial(ctx, c);
        BuildRewarded(ctx, c);
        BuildSignIn(ctx, c);
        BuildLeaderboard(ctx, c);
    }

    /// <summary>The yellow "TEST AD" tag every ad carries.</summary>
    private static UIImage TestAdTag(Vector2 anchor, Vector2 position, float height = 56)
    {
        // Width, text and corners all follow from the height: 56 gives a tag about 185 wide, 64
        // one of about 211. Neighbours are placed by fixed numbers, so check them after changing a
        // height.
        var tag = new UIImage("TestAdTag")
        {
            Anchor = anchor,
            Pivot = anchor,
            Position = position,
            Size = new Vector2(height * 3.3f, height),
            Color = TagYellow,
            GradientBottom = new Vector4(1f, 0.7f, 0.1f, 1f),
            CornerRadius = height * 0.3f,
            OutlineColor = AdInk,
            OutlineWidth = 3,
        };
        tag.Add(new UIText("TestAdText", "TEST AD") { FontSize = height * 0.62f, Color = AdInk, Anchor = Center, Pivot = Center, Size = tag.Size });
        return tag;
    }

    private static void BuildBanner(ScreenContext ctx, ServiceOverlayController c)
    {
        var screen = Full(ServiceOverlayController.BannerScreen);

        // Wider than any window, so the strip runs edge to edge whatever the shape of the screen.
        var strip = screen.Add(new UIImage("BannerStrip")
        {
            Anchor = TopCenter,
            Pivot = TopCenter,
            Size = new Vector2(4000, ServiceOverlayController.BannerHeight),
            Color = AdTop,
            GradientBottom = AdBottom,
            OutlineColor = TagYellow,
            OutlineWidth = 3,
            BlocksPointer = true,
        });
        c.bannerStrip = strip;
        // The strip is wider than the window, so its contents sit in a centred row of 1900 instead
        // of at the strip's own ends, which lie out of view. From the row's left edge the tag ends
        // near 209, the icon covers 232 to 304 and the text starts at 320.
        var row = strip.Add(new UIElement("BannerRow") { Anchor = Center, Pivot = Center, Size = new Vector2(1900, ServiceOverlayController.BannerHeight) });
        row.Add(TestAdTag(Left, new Vector2(24, 0)));
        row.Add(Icon("BannerIcon", "icon_star", Left, new Vector2(232, 0), 72));
        c.bannerText = row.Add(Label("BannerText", "", 40, Left, new Vector2(320, 0), new Vector2(1540, 80), TextAlign.Left));
        c.bannerText.Color = Cream;
        ctx.Register(screen, UILayer.Notice);
    }

    private static void BuildInterstitial(ScreenContext ctx, ServiceOverlayController c)
    {
        var screen = Full(ServiceOverlayController.InterstitialScreen);
        screen.Add(Backdrop(0.88f));
        var card = screen.Add(new UIImage("AdCard")
        {
            Anchor = Center,
            Pivot = Center,
            Size = new Vector2(1560, 900),
            Color = AdTop,
            GradientBottom = AdBottom,
            CornerRadius = 40,
            OutlineColor = White,
            OutlineWidth = 6,
            BlocksPointer = true,
        });
        card.Add(TestAdTag(TopLeft, new Vector2(36, 32), 64));
        card.Add(Title("AdTitle", "COIN PUSHER", 132, TopCenter, new Vector2(0, 120), new Vector2(1400, 160)));
        c.interstitialText = card.Add(Label("AdText", "", 56, Center, new Vector2(0, -40), new Vector2(1400, 150)));
        c.interstitialText.Color = White;
        c.interstitialText.Outline = 5;
        c.interstitialText.OutlineColor = AdInk;

        var icons = new[] { "icon_coin", "effect_2", "icon_key", "icon_star", "icon_prize" };
        for (var i = 0; i < icons.Length; i++)
        {
            // Five icons at x -440 to 440 in steps of 220, the middle one larger. The 2 is the
            // middle index of five, so adding or removing an icon means changing it to keep the
            // row centred.
            card.Add(Icon("AdIcon" + i, icons[i], Center, new Vector2((i - 2) * 220, 160), i == 2 ? 170 : 150));
        }

        // What the ad would lead to; a test ad opens nothing.
        var cta = card.Add(new UIImage("AdCallToAction")
        {
            Anchor = BottomCenter,
            Pivot = BottomCenter,
            Position = new Vector2(0, -48),
            Size = new Vector2(520, 110),
            Color = Green,
            GradientBottom = GreenDark,
            CornerRadius = 55,
            OutlineColor = White,
            OutlineWidth = 5,
        });
        cta.Add(new UIText("AdCallToActionText", "PLAY NOW") { FontSize = 62, Anchor = Center, Pivot = Center, Size = cta.Size, Outline = 4 });

        var close = card.Add(Button("Button_CloseAd", "", TopRight, new Vector2(-32, 32), new Vector2(280, 84), c.Button_CloseAd, new Vector4(0.15f, 0.15f, 0.25f, 0.92f), new Vector4(0.05f, 0.05f, 0.12f, 0.92f), 40));
        close.OutlineColor = new Vector4(1f, 1f, 1f, 0.8f);
        c.closeAdButton = close;
        // Button adds a text child named after the button plus "Label", even for an empty text,
        // and this looks it up by that name. Rename the button and this string together, or the
        // lookup no longer matches.
        c.closeAdLabel = close.Find<UIText>("Button_CloseAdLabel");
        ctx.Register(screen, UILayer.Overlay);
    }

    private static void BuildRewarded(ScreenContext ctx, ServiceOverlayController c)
    {
        var screen = Full(ServiceOverlayController.RewardedScreen);
        screen.Add(Backdrop(0.92f));
        var player = screen.Add(new UIImage("VideoPlayer")
        {
            Anchor = Center,
            Pivot = Center,
            Size = new Vector2(1560, 900),
            Color = new Vector4(0.03f, 0.05f, 0.12f, 1f),
            CornerRadius = 40,
            OutlineColor = White,
            OutlineWidth = 6,
            BlocksPointer = true,
        });
        // The picture fills the player from 24 to 684 below its top edge. The track's bottom
        // margin of 70 puts it at 782 to 830, so the two stay clear of each other.
        var picture = player.Add(new UIImage("VideoPicture")
        {
            Anchor = TopCenter,
            Pivot = TopCenter,
            Position = new Vector2(0, 24),
            Size = new Vector2(1512, 660),
            Color = AdTop,
            GradientBottom = AdBottom,
            CornerRadius = 28,
        });
        picture.Add(TestAdTag(TopLeft, new Vector2(24, 24), 64));
        c.rewardedPulse = picture.Add(Icon("VideoIcon", "icon_video", Center, new Vector2(0, -90), 260));
        c.rewardedText = picture.Add(Label("VideoText", "", 54, Center, new Vector2(0, 130), new Vector2(1400, 90)));
        c.rewardedText.Color = White;
        c.rewardedText.Outline = 5;
        c.rewardedText.OutlineColor = AdInk;
        picture.Add(Label("VideoNote", "Watch to the end to get your reward", 40, Center, new Vector2(0, 230), new Vector2(1400, 60))).Color = Cream;

        var track = player.Add(new UIImage("VideoTrack")
        {
            Anchor = BottomCenter,
            Pivot = BottomCenter,
            Position = new Vector2(-150, -70),
            Size = new Vector2(1150, 48),
            Color = new Vector4(1f, 1f, 1f, 0.15f),
            CornerRadius = 24,
            OutlineColor = new Vector4(1f, 1f, 1f, 0.4f),
            OutlineWidth = 3,
        });
        // Inset by 4 on each side of the 1150 by 48 track, so the track shows as a rim around it.
        // It starts empty, and the controller gets it to set the fill as the video runs.
        c.rewardedBar = track.Add(new UIImage("VideoProgress")
        {
            Anchor = Left,
            Pivot = Left,
            Position = new Vector2(4, 0),
            Size = new Vector2(1142, 40),
            Color = Gold,
            GradientBottom = GoldDark,
            CornerRadius = 20,
            FillAmount = 0,
        });
        c.rewardedTimeText = player.Add(Label("VideoTime", "REWARD IN 5s", 44, BottomRight, new Vector2(-40, -62), new Vector2(380, 64), TextAlign.Right));
        c.rewardedTimeText.Color = Gold;

        // CloseButton paints itself red, so the darker colours have to be set after it returns. It
        // is live from the start and can be pressed before the bar is full; what an early close
        // means is decided in the handler.
        var close = player.Add(CloseButton("Button_CloseRewardedAd", c.Button_CloseRewardedAd, 96));
        close.Color = new Vector4(0.2f, 0.2f, 0.3f, 0.95f);
        close.GradientBottom = new Vector4(0.08f, 0.08f, 0.15f, 0.95f);
        ctx.Register(screen, UILayer.Overlay);
    }

    private static void BuildSignIn(ScreenContext ctx, ServiceOverlayController c)
    {
        var screen = Popup(ServiceOverlayController.SignInScreen, "SIGN IN", new Vector2(1040, 660), out var box);
        box.Add(Icon("SignInIcon", "icon_star", TopCenter, new Vector2(0, 150), 120)).Pivot = Center;
        box.Add(Label("SignInText", "Choose your name for the TOP 10", 44, TopCenter, new Vector2(0, 222), new Vector2(940, 64))).Color = Cream;
        c.nameField = box.Add(new UITextField("PlayerNameField")
        {
            Anchor = Center,
            Pivot = Center,
            Position = new Vector2(0, 30),
            Size = new Vector2(760, 112),
            Placeholder = "YOUR NAME",
            FontSize = 56,
        });
        // The hint shows the controller's own NameRule text, so the rule is worded in one place
        // only.
        c.signInHint = box.Add(Label("SignInHint", ServiceOverlayController.NameRule, 32, Center, new Vector2(0, 120), new Vector2(900, 50)));
        c.signInHint.Color = Muted;
        box.Add(RedButton("Button_SignInCancel", "CANCEL", BottomCenter, new Vector2(-200, -40), new Vector2(340, 104), c.Button_SignInCancel, 52));
        c.signInOkButton = box.Add(GreenButton("Button_SignInOk", "OK", BottomCenter, new Vector2(200, -40), new Vector2(340, 104), c.Button_SignInOk, 56));
        ctx.Register(screen, UILayer.Overlay);
    }

    private static void BuildLeaderboard(ScreenContext ctx, ServiceOverlayController c)
    {
        var screen = Popup(ServiceOverlayController.LeaderboardScreen, "TOP 10", new Vector2(1120, 860), out var box);
        box.Position = new Vector2(0, 60);
        box.Add(CloseButton("Button_CloseLeaderboard", c.Button_CloseLeaderboard));

        const float left = -470;
        const float rowWidth = 980;
        const float rowHeight = 56;
        const float firstRow = 136;
        // The x of a header is the centre of its label, even for left-aligned text: PLAYER is
        // centred at -470 + 330 = -140 and begins at -290. The rows below place their columns by
        // offsets of their own, so moving a column means changing both.
        box.Add(Label("HeaderRank", "RANK", 30, TopCenter, new Vector2(left + 60, 88), new Vector2(140, 44))).Color = Muted;
        box.Add(Label("HeaderName", "PLAYER", 30, TopCenter, new Vector2(left + 330, 88), new Vector2(300, 44), TextAlign.Left)).Color = Muted;
        box.Add(Label("HeaderScore", "LEVEL", 30, TopCenter, new Vector2(-left - 70, 88), new Vector2(200, 44), TextAlign.Right)).Color = Muted;

        // Makes one table line whose top edge is at y below the top of the box, adds it to the box
        // and returns its background and three labels together, so the controller can fill in a
        // line without searching by name. The background is 50 high in a step of 56, which leaves
        // a gap of 6.
        LeaderboardRow Row(string name, float y)
        {
            var back = box.Add(new UIImage(name)
            {
                Anchor = TopCenter,
                Pivot = TopCenter,
                Position = new Vector2(0, y),
                Size = new Vector2(rowWidth, rowHeight - 6),
                Color = new Vector4(1f, 1f, 1f, 0.06f),
                CornerRadius = 22,
                OutlineWidth = 3,
            });
            var rank = back.Add(Label(name + "Rank", "", 40, Left, new Vector2(20, 0), new Vector2(100, rowHeight)));
            var who = back.Add(Label(name + "Name", "", 40, Left, new Vector2(150, 0), new Vector2(620, rowHeight), TextAlign.Left));
            var score = back.Add(Label(name + "Score", "", 42, Right, new Vector2(-30, 0), new Vector2(200, rowHeight), TextAlign.Right));
            score.Pivot = Right;
            score.Color = Gold;
            return new LeaderboardRow(back, rank, who, score);
        }

        // ToArray matters here: Select is lazy and Row adds elements to the box, so keeping the
        // bare sequence would build ten more rows each time it was walked. The tops run from 136
        // to 136 + 9 * 56 = 640.
        c.leaderboardRows = Enumerable.Range(0, 10).Select(i => Row("LeaderboardRow" + (i + 1), firstRow + i * rowHeight)).ToArray();
        var gap = box.Add(Label("LeaderboardGap", "...", 30, TopCenter, new Vector2(0, firstRow + 10 * rowHeight - 10), new Vector2(300, 40)));
        gap.Color = Muted;
        c.leaderboardGap = gap;
        // A separate line for the player's own place, below the tenth row and the dots: its top is
        // at 136 + 560 + 24 = 720 and it ends at 770, inside the box's height of 860.
        c.leaderboardPlayerRow = Row("LeaderboardPlayerRow", firstRow + 10 * rowHeight + 24);
        // Lies across the middle of the table, over the fifth and sixth rows, and is not hidden
        // here. The controller has to turn it off when there are scores to show.
        c.leaderboardEmpty = box.Add(Label("LeaderboardEmpty", "No scores yet: level up and come back!", 40, Center, new Vector2(0, 0), new Vector2(900, 60)));
        c.leaderboardEmpty.Color = Cream;
        ctx.Register(screen, UILayer.Overlay);
    }
}
