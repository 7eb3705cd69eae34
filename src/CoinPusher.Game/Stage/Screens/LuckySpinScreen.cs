/*
 * Builds the lucky wheel's element tree once and hands its parts to the wheel controller through
 * that controller's fields. Children are added from back to front: rim, turning disc, blur copies,
 * hub, pointer, then the side panel. Face draws the segments, for the disc and for its blur copies
 * alike. Motion comes from world components that outlive Build: two looping animators for the
 * bulbs, and per-frame actions that read the controller's speed and angle. The menu must already
 * be registered when Build runs, or its wheel entry gets no badge.
 */
using System.Globalization;
using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Minigames;
using CoinPusher.Game.UI;
using static CoinPusher.Game.Stage.Screens.MinigameWidgets;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// LUCKYSPIN_UI: the wheel of eight segments with their prizes, its pointer and chasing lights, the spin button
/// that shows the spins left (or the day's countdown), and the coin and key counters the prizes fly to.
/// </summary>
public static class LuckySpinScreen
{
    public const float WheelSize = 820;

    /// <summary>
    /// Indexed by segment number, like Luckyspin.SegmentPrizes, so the two must keep the same
    /// order. The prize drawn comes from that other table; a change there leaves the colours and
    /// the remarks here as they are. Fewer entries than Luckyspin.Segments would make Face run past
    /// the end.
    /// </summary>
    private static readonly (uint Top, uint Bottom)[] SegmentColours =
    [
        (0x6FD3FF, 0x1E78D8), // 2 keys
        (0xFFC46B, 0xF06A00), // 4 coins
        (0x6FE8C6, 0x00866F), // 4 keys
        (0xFF9CC4, 0xD3155E), // 6 coins
        (0xC9A2FF, 0x6420B0), // 10 keys
        (0xC2EE8A, 0x4C9A22), // 1 coin
        (0xFF8E86, 0xC8102E), // one more spin
        (0xFFF0A0, 0xF5A000), // 20 coins
    ];

    public static void Build(ScreenContext ctx)
    {
        // Without a wheel controller nothing is created or registered.
        if (ctx.Wheel is not { } wheel)
        {
            return;
        }

        var screen = Full(Luckyspin.LuckySpinScreen);
        screen.Add(Backdrop(0.72f));
        var centre = new Vector2(-330, 40);

        // The rim with its chasing lights (two sets that blink in turn; a spin makes them race).
        var rim = screen.Add(Disc("WheelRim", WheelSize + 110, Hex(0xFFE27A), Hex(0xC9780A)));
        rim.Position = centre;
        rim.OutlineColor = Hex(0x5A2A00);
        rim.OutlineWidth = 8;
        var sets = new List<UIImage>[] { [], [] };
        const int bulbs = 20;
        for (var i = 0; i < bulbs; i++)
        {
            // Bulb 0 sits at the top and the angle grows clockwise, since y points down: bulb 5 is
            // at a quarter turn, (1, 0), on the right. The radius of 440 lies between the wheel's
            // edge at 410 and the rim's at 465.
            var a = i * MathF.Tau / bulbs;
            var bulb = rim.Add(Disc("Bulb" + i, 30, Hex(0xFFFFFF), Hex(0xFFE066)));
            bulb.Position = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (WheelSize / 2 + 30);
            bulb.OutlineColor = Hex(0xB36B00);
            bulb.OutlineWidth = 3;
            // Neighbours fall into different sets. The bulb count must stay even, or the last bulb
            // and the first would blink together.
            sets[i % 2].Add(bulb);
        }

        wheel.listLightEffects =
        [
            .. sets.Select((set, n) => Endless(ctx.World, "WheelLights" + n, "Lights", t =>
            {
                // Three blinks a second at normal speed. Set 1 runs half a cycle behind: at t =
                // 0.05 set 0 is at 0.15 of a cycle and lit, set 1 at 0.65 and dim.
                var on = MathF.Sin((t * 3f + n * 0.5f) * MathF.Tau) > 0;
                foreach (var b in set)
                {
                    b.Alpha = on ? 1f : 0.25f;
                }
            }, () =>
            {
                // When the animation ends, the bulbs are left fully lit, not stuck in a dim phase.
                foreach (var b in set)
                {
                    b.Alpha = 1f;
                }
            })),
        ];
        foreach (var lights in wheel.listLightEffects)
        {
            // Both start together because the alternation relies on the two animators sharing the
            // same time.
            lights.Play("Lights");
        }

        // The turning wheel: segment k is centred 45k degrees clockwise from the pointer.
        var disc = screen.Add(new UIElement("Wheel") { Anchor = Center, Pivot = Center, Position = centre, Size = new Vector2(WheelSize, WheelSize) });
        wheel.spinWheel = disc;
        var markers = new UIElement[Luckyspin.Segments];
        // Fills the markers array. The markers are children of the disc, so they turn with their
        // segments.
        Face(disc, markers);
        wheel.listRewards = markers;

        // While it turns fast, two fading copies trail the wheel: a blur of motion.
        var trails = new[] { (Offset: 0.45f, Alpha: 0.4f), (Offset: 0.9f, Alpha: 0.2f) }.Select((t, i) =>
        {
            var ghost = screen.Add(new UIElement("WheelBlur" + i) { Anchor = Center, Pivot = Center, Position = centre, Size = disc.Size, Active = false });
            // No markers for the copies, so a win lights up on the real wheel alone.
            Face(ghost, null);
            return (Ghost: ghost, t.Offset, t.Alpha);
        }).ToArray();
        EveryFrame(ctx.World, "WheelBlur", () =>
        {
            // The blur fades in between speed 2 and speed 18. At speed 10 the factor is 0.5: the
            // copies sit 4.5 and 9 degrees behind the disc with alphas 0.2 and 0.1.
            var fast = wheel.isSpin ? Math.Clamp((wheel.speed - 2f) / 16f, 0f, 1f) : 0f;
            foreach (var (ghost, offset, alpha) in trails)
            {
                ghost.Active = fast > 0;
                ghost.Rotation = disc.Rotation - wheel.speed * offset;
                ghost.Alpha = alpha * fast;
            }
        });
        // The hub stays still over the wheel and its blur.
        var hub = screen.Add(Disc("Hub", 190, Hex(0xFFF0A0), Hex(0xE08A00)));
        hub.Position = centre;
        hub.OutlineColor = Hex(0x7A3A00);
        hub.OutlineWidth = 6;
        hub.Add(Icon("HubStar", "icon_star", Center, Vector2.Zero, 130));
        var pointer = screen.Add(Icon("WheelPointer", "icon_pointer", Center, centre + new Vector2(0, -WheelSize / 2 - 50), 150));
        // The pointer swings about a point 30% down from its top, so its lower end moves the most.
        pointer.Pivot = new Vector2(0.5f, 0.3f);

        // The pointer flaps as each divider passes under it, and the won segment blinks.
        EveryFrame(ctx.World, "WheelPointer", () =>
        {
            // Degrees turned since the last divider met the pointer, from 0 up to 45. The
            // remainder is taken twice because % keeps the sign: RotationZ 40 gives -17.5, then
            // 27.5.
            var passed = ((22.5f - wheel.RotationZ) % 45f + 45f) % 45f;
            // The kick is 26 degrees at the divider and dies away quickly: about 9.6 after 5
            // degrees, and 0.3 at the middle of a segment, where the pointer looks upright.
            pointer.Rotation = -26f * MathF.Exp(-passed / 5f);
            var blink = 0.55f + 0.35f * MathF.Sin((float)ctx.World.Time.RealTime * 9f);
            foreach (var marker in markers)
            {
                // Alpha swings between 0.2 and 0.9. It is written to inactive markers too, which
                // stay hidden until Active is set.
                marker.Alpha = blink;
            }
        });

        // The flying icons start at the wheel's centre.
        wheel.groupLuckySpin_Transform = screen.Add(new UIElement("WheelIcons") { Anchor = Center, Pivot = Center, Position = centre, Size = new Vector2(10, 10) });
        // A factory, so every call gives a separate icon; its sprite and parent are left unset
        // here.
        wheel.rewardEffectImg = () => new UIImage("RewardIcon") { Size = new Vector2(100, 100) };
        wheel.listRewardEffectImgs = ["icon_coin", "icon_key", "icon_spin"];

        // The right column: title, counters, the spin button.
        var panel = screen.Add(Well("SpinPanel", Center, new Vector2(560, 40), new Vector2(640, 820)));
        panel.Add(Title("LuckyTitle", "LUCKY SPIN", 96, TopCenter, new Vector2(0, 30), new Vector2(620, 120)));
        panel.Add(Label("LuckyHint", "3 free spins every day!", 40, TopCenter, new Vector2(0, 150), new Vector2(600, 56))).Color = Cream;
        // The counters take a function rather than the text itself, so the HUD's label is looked
        // up each frame and may still be null now.
        wheel.groupCoin_Transform = panel.Add(Counter(ctx.World, "WheelCoins", "icon_coin", TopCenter, new Vector2(-155, 240), () => ctx.UI.coin, Gold));
        wheel.groupKey_Transform = panel.Add(Counter(ctx.World, "WheelKeys", "icon_key", TopCenter, new Vector2(155, 240), () => ctx.UI.key, KeyBlue));
        var list = panel.Add(new UIElement("PrizeList") { Anchor = Center, Pivot = Center, Position = new Vector2(0, 40), Size = new Vector2(560, 120) });
        list.Add(Label("PrizeListText", "Win coins, keys\nor an extra spin!", 42, Center, Vector2.Zero, new Vector2(560, 120)));

        // The button itself is transparent; what the player sees are the two face images inside
        // it.
        var spin = panel.Add(new UIButton("Button_Spin", wheel.Button_Spin)
        {
            Anchor = BottomCenter,
            Pivot = BottomCenter,
            Position = new Vector2(0, -60),
            Size = new Vector2(500, 190),
            Color = new Vector4(0, 0, 0, 0),
            CornerRadius = 60,
        });
        wheel.spinUp = spin.Add(new UIImage("SpinUp") { Anchor = Center, Pivot = Center, Size = spin.Size, Color = Green, GradientBottom = GreenDark, CornerRadius = 60, OutlineColor = White, OutlineWidth = 6, Tag = "pulse" });
        // Same size and place as SpinUp but hidden at first. The text is added after both faces,
        // so it stays on top of either.
        wheel.spinDown = spin.Add(new UIImage("SpinDown") { Anchor = Center, Pivot = Center, Size = spin.Size, Color = new Vector4(0.45f, 0.4f, 0.55f, 1f), GradientBottom = new Vector4(0.22f, 0.18f, 0.32f, 1f), CornerRadius = 60, OutlineColor = new Vector4(1, 1, 1, 0.6f), OutlineWidth = 6, Active = false });
        wheel.spinText = spin.Add(Label("SpinText", "Spins: 3", 60, Center, Vector2.Zero, new Vector2(480, 180)));
        wheel.spinText.Outline = 5;
        wheel.btnSpin = spin;
        wheel.groupButtonSpin_Transform = spin;

        wheel.btnCloseLuckySpin = screen.Add(CloseButton("Button_CloseLuckySpin", wheel.Button_CloseLuckySpin, 110));
        wheel.btnCloseLuckySpin.Position = new Vector2(-80, 80);
        ctx.Register(screen, UILayer.Screen);

        // The menu's wheel entry shows when spins wait.
        if (ctx.World.Screens.Screens.GetValueOrDefault(UIController.MenuScreen)?.Find("Button_LuckySpin") is { } entry)
        {
            var badge = Badge(entry, "SpinNotification", "!");
            // Missing game data counts as zero spins, which keeps the badge hidden.
            EveryFrame(ctx.World, "SpinNotification", () =>
                badge.Active = !wheel.IsLocked && (Core.GameData.instance?.GetSpin() ?? 0) > 0);
        }
    }

    /// <summary>The wheel's face: the eight segments (with their markers when given), the dividers and the prizes.</summary>
    private static void Face(UIElement disc, UIElement[]? markers)
    {
        // A wedge starts at its rotation and runs clockwise, so half a segment is taken off to
        // centre it: segment 2 spans 67.5 to 112.5 degrees. Separate loops keep the markers above
        // the segments and below the dividers and prizes.
        for (var k = 0; k < Luckyspin.Segments; k++)
        {
            var (top, bottom) = SegmentColours[k];
            disc.Add(Disc("Segment" + k, WheelSize, Hex(top), Hex(bottom), 1f / Luckyspin.Segments, k * 45f - 22.5f));
        }

        for (var k = 0; markers is not null && k < Luckyspin.Segments; k++)
        {
            var marker = disc.Add(Disc("Marker" + k, WheelSize, new Vector4(1, 1, 1, 0.85f), new Vector4(1, 0.95f, 0.6f, 0.35f), 1f / Luckyspin.Segments, k * 45f - 22.5f));
            marker.Active = false;
            markers[k] = marker;
        }

        for (var k = 0; k < Luckyspin.Segments; k++)
        {
            // The pivot at the bottom puts the divider's foot on the wheel's centre, and the extra
            // 22.5 degrees puts it on the border between segments k and k + 1.
            disc.Add(new UIImage("Divider" + k) { Anchor = Center, Pivot = new Vector2(0.5f, 1f), Size = new Vector2(10, WheelSize / 2), Color = Hex(0xFFF4C0), GradientBottom = Hex(0xE0A020), CornerRadius = 5, Rotation = k * 45f + 22.5f });
            // The slot is as large as the wheel and turns about its centre, so the same upward
            // offsets land inside segment k.
            var slot = disc.Add(new UIElement("Prize" + k) { Anchor = Center, Pivot = Center, Size = new Vector2(WheelSize, WheelSize), Rotation = k * 45f });
            var prize = Luckyspin.SegmentPrizes[k];
            // A kind other than coins or keys is drawn as one extra spin, whatever its Amount.
            var (icon, text) = prize.Kind switch
            {
                WheelPrizeKind.Coins => ("icon_coin", prize.Amount.ToString(CultureInfo.InvariantCulture)),
                WheelPrizeKind.Keys => ("icon_key", prize.Amount.ToString(CultureInfo.InvariantCulture)),
                _ => ("icon_spin", "+1"),
            };
            slot.Add(Icon("PrizeIcon" + k, icon, Center, new Vector2(0, -280), 120));
            var amount = slot.Add(Label("PrizeText" + k, text, 70, Center, new Vector2(0, -175), new Vector2(200, 80)));
            amount.Outline = 6;
        }
    }

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1 with full alpha: 0xFFC46B gives about (1, 0.77,
    /// 0.42, 1).
    /// </summary>
    private static Vector4 Hex(uint rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
