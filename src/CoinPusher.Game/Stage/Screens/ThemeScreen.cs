using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Progression;
using CoinPusher.Game.UI;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// SKIN_UI, the table themes: a card per theme with a picture of its machine, its name, a SELECT button, a tick on
/// the theme in use and, on a theme the level has not opened, a lock with the level that opens it. Also puts the
/// lock on the menu's THEMES button.
/// </summary>
public static class ThemeScreen
{
    public static readonly string[] ThemeNames = ["CLASSIC", "NEON NIGHT", "CANDY", "OCEAN", "JUNGLE"];

    /// <summary>The level that opens each lockable theme (themes 1-4).</summary>
    public static readonly int[] UnlockLevels = [10, 15, 20, 20];

    /// <summary>Each theme's accent on its card.</summary>
    private static readonly Vector4[] CardColours =
    [
        new(0.85f, 0.16f, 0.25f, 1f),
        new(0.55f, 0.25f, 1f, 1f),
        new(1f, 0.5f, 0.75f, 1f),
        new(0.15f, 0.6f, 0.95f, 1f),
        new(0.3f, 0.75f, 0.3f, 1f),
    ];

    /// <summary>The sprite of a theme's machine picture (the renderer paints it from the theme's own machine).</summary>
    public static string PreviewSprite(int theme) => "theme_preview_" + (char)('0' + theme);

    public static void Build(ScreenContext ctx)
    {
        var ui = ctx.UI;
        var screen = Full(UIController.SkinScreen);
        screen.Add(Backdrop(0.7f));
        var box = screen.Add(Box("Box", new Vector2(1760, 860), new Vector2(0, 30)));
        var ribbon = Ribbon(box, "List Themes", 860);
        ui.skinUnlockText = ribbon.Find<UIText>("Title");
        box.Add(CloseButton("Button_CloseSkin", ui.Button_CloseSkin));

        var choose = new List<UIButton>();
        var previews = new List<UIImage>();
        var locks = new List<UIText>();
        var ticks = new List<UIElement>();
        const float cardWidth = 316;
        const float step = 334;
        for (var theme = 0; theme < ThemeNames.Length; theme++)
        {
            var accent = CardColours[theme];
            var card = box.Add(new UIImage("ThemeCard" + theme)
            {
                Anchor = Center,
                Pivot = Center,
                Position = new Vector2((theme - 2) * step, 40),
                Size = new Vector2(cardWidth, 640),
                Color = Inset,
                CornerRadius = 34,
                OutlineColor = accent with { W = 0.9f },
                OutlineWidth = 4,
            });

            // The tick: a bright frame round the card and a badge on its corner.
            var tick = card.Add(new UIImage("Tick" + theme)
            {
                Anchor = Center,
                Pivot = Center,
                Size = card.Size + new Vector2(20, 20),
                Color = new Vector4(0, 0, 0, 0),
                CornerRadius = 42,
                OutlineColor = Gold,
                OutlineWidth = 8,
                Active = false,
            });
            tick.Add(new UIImage("TickBadge" + theme)
            {
                Sprite = "icon_tick",
                Anchor = TopRight,
                Pivot = Center,
                Position = new Vector2(-12, 12),
                Size = new Vector2(96, 96),
            });
            ticks.Add(tick);

            var frame = card.Add(new UIImage("PreviewFrame" + theme)
            {
                Anchor = TopCenter,
                Pivot = TopCenter,
                Position = new Vector2(0, 18),
                Size = new Vector2(cardWidth - 36, 330),
                Color = accent * new Vector4(0.45f, 0.45f, 0.45f, 1f),
                GradientBottom = accent * new Vector4(0.2f, 0.2f, 0.2f, 1f),
                CornerRadius = 24,
            });
            var preview = frame.Add(new UIImage("Preview" + theme)
            {
                Sprite = PreviewSprite(theme),
                Anchor = Center,
                Pivot = Center,
                Size = new Vector2(cardWidth - 40, 326),
            });

            var name = card.Add(Label("ThemeName" + theme, ThemeNames[theme], 44, TopCenter, new Vector2(0, 362), new Vector2(cardWidth, 60)));
            name.Color = Vector4.Lerp(accent, White, 0.45f);
            name.Outline = 4;

            var chooser = ctx.World.CreateObject("SkinID" + theme).AddComponent<SkinID>();
            chooser.id = theme;
            var select = card.Add(GreenButton("Button_ChooseSkin_" + theme, "SELECT", BottomCenter, new Vector2(0, -40), new Vector2(250, 100), chooser.Button_ChooseSkin, 50));
            chooser.button = select;

            if (theme == 0)
            {
                continue;
            }

            // A locked theme: its button hides and the lock tells the level that opens it.
            var label = card.Add(Label("SkinUnlockText" + theme, "LEVEL " + UnlockLevels[theme - 1], 46, BottomCenter, new Vector2(0, -44), new Vector2(cardWidth, 90)));
            label.Color = Cream;
            label.Outline = 5;
            label.Add(new UIImage("SkinLock" + theme) { Sprite = "icon_lock", Anchor = TopCenter, Pivot = BottomCenter, Position = new Vector2(0, -6), Size = new Vector2(96, 96) });
            select.Active = false;
            preview.Color = LevelController.Grey;
            choose.Add(select);
            previews.Add(preview);
            locks.Add(label);
        }

        ui.listButtonChooseSkins = choose.ToArray();
        ui.listGroupSkinImgs = previews.ToArray();
        ui.listSkinUnlockTexts = locks.ToArray();
        ui.listTicks = ticks.ToArray();
        ctx.Register(screen, UILayer.Screen);

        LockMenuButton(ctx);
    }

    // The menu's THEMES button carries a lock until level 5.
    private static void LockMenuButton(ScreenContext ctx)
    {
        var ui = ctx.UI;
        if (!ctx.World.Screens.Screens.TryGetValue(UIController.MenuScreen, out var menu) || menu.Find<UIButton>("Button_OpenSkin") is not { } button)
        {
            return;
        }

        ui.btnSkin = button;
        ui.btnSkinImage = button.Find<UIImage>("Button_OpenSkinIcon");
        ui.listButtonSkinImgs = ["icon_lock", ui.btnSkinImage?.Sprite ?? "icon_star"];
        var label = button.Add(Label("SkinTextUnlock", "LEVEL 5", 30, Center, new Vector2(0, 0), new Vector2(140, 40)));
        label.Pivot = Center;
        label.Position = new Vector2(0, -58);
        label.Color = Cream;
        label.Outline = 4;
        label.Active = false;
        ui.btnSkinTextUnlock = label;
    }
}
