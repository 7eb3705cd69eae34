/*
 * Builds the settings screen and the help screen as trees of UI elements. Build runs one builder
 * for each: it makes a full-size root with a backdrop and a box, fills the box, and registers the
 * root on the Screen layer at the end. Controls whose look or text can change are stored in fields
 * of UIController and SettingsController while the tree is built, and clicks go straight to
 * methods of those two controllers. Row and Volume lay out the audio and display groups, and
 * KeyCap draws the keys of the shortcut list.
 */
using System.Globalization;
using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.UI;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// SETTINGS_UI (sound, vibration, music and effects volume; full screen and window sizes; help and the services;
/// where the save lives) and HELP_UI (every shortcut).
/// </summary>
public static class SettingsScreens
{
    /// <summary>
    /// ctx.UI and ctx.Settings must be set before this runs, because the builders use them
    /// unchecked. Handlers such as settings.Button_CloseSetting are bound to the controller object
    /// held at this moment, so a controller swapped in later would not receive the clicks.
    /// </summary>
    public static void Build(ScreenContext ctx)
    {
        BuildSettings(ctx);
        BuildHelp(ctx);
    }

    private static void BuildSettings(ScreenContext ctx)
    {
        var ui = ctx.UI;
        var settings = ctx.Settings;
        var screen = Full(SettingsController.SettingsScreen);
        screen.Add(Backdrop(0.6f));
        var box = screen.Add(Box("Box", new Vector2(1540, 840), new Vector2(0, 30)));
        Ribbon(box, "SETTINGS", 620);
        box.Add(CloseButton("Button_CloseSetting", settings.Button_CloseSetting));

        // Left: sound.
        var sound = box.Add(Well("SoundGroup", Center, new Vector2(-375, -40), new Vector2(700, 590)));
        sound.Add(Label("SoundGroupTitle", "AUDIO", 44, TopCenter, new Vector2(0, 18), new Vector2(600, 60))).Color = Gold;
        Row(sound, "SoundRow", "SOUND", -170);
        // The two looks of one switch share a position, so showing one has to go with hiding the
        // other. The field is named after the state shown, while the element and its handler are
        // named after what a click does: btnSoundOn looks on and calls ButtonSoundOff.
        ui.btnSoundOn = sound.Add(SwitchState("ButtonSoundOff", on: true, Center, new Vector2(200, -170), ui.ButtonSoundOff));
        ui.btnSoundOff = sound.Add(SwitchState("ButtonSoundOn", on: false, Center, new Vector2(200, -170), ui.ButtonSoundOn));
        Row(sound, "VibrateRow", "VIBRATION", -70);
        ui.btnVibrateOn = sound.Add(SwitchState("ButtonVibrateOff", on: true, Center, new Vector2(200, -70), ui.ButtonVibrateOff));
        ui.btnVibrateOff = sound.Add(SwitchState("ButtonVibrateOn", on: false, Center, new Vector2(200, -70), ui.ButtonVibrateOn));
        (settings.musicSlider, settings.musicValueText) = Volume(sound, "Music", "MUSIC", 40);
        (settings.effectsSlider, settings.effectsValueText) = Volume(sound, "Effects", "EFFECTS", 170);

        // Right: the window, help and the services.
        var display = box.Add(Well("DisplayGroup", Center, new Vector2(375, -40), new Vector2(700, 590)));
        display.Add(Label("DisplayGroupTitle", "DISPLAY", 44, TopCenter, new Vector2(0, 18), new Vector2(600, 60))).Color = Gold;
        Row(display, "FullscreenRow", "FULL SCREEN", -170);
        // Here the field follows the click instead of the look, the reverse of the sound pair:
        // btnFullscreenOff holds the switch that looks on and turns full screen off. Mind this
        // when deciding which of the two to show.
        settings.btnFullscreenOff = display.Add(SwitchState("Button_FullscreenOff", on: true, Center, new Vector2(200, -170), settings.Button_FullscreenOff));
        settings.btnFullscreenOn = display.Add(SwitchState("Button_FullscreenOn", on: false, Center, new Vector2(200, -170), settings.Button_FullscreenOn));
        display.Add(Label("WindowTitle", "WINDOW SIZE", 40, Center, new Vector2(-270, -82), new Vector2(400, 56), TextAlign.Left)).Pivot = Left;
        var sizes = SettingsController.WindowSizes;
        // Runs parallel to WindowSizes: button i stands for size i, and the same index is passed
        // to the click handler.
        settings.windowSizeButtons = new UIButton[sizes.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy each button
            // would pass the final value of i, which is sizes.Length and out of range.
            var index = i;
            var (w, h) = sizes[i];
            var text = w.ToString(CultureInfo.InvariantCulture) + "\u00d7" + h.ToString(CultureInfo.InvariantCulture);
            // The i - 1 centres a row of three, at x -212, 0 and 212. A fourth size would land at
            // 424, beyond the well's half width of 350. The label keeps the multiplication sign,
            // while the element's name gets a plain x.
            var b = display.Add(Button("Button_WindowSize_" + text.Replace('\u00d7', 'x'), text, Center, new Vector2((i - 1) * 212, -10), new Vector2(196, 76), () => settings.Button_WindowSize(index), Violet, VioletDark, 34));
            settings.windowSizeButtons[i] = b;
        }

        display.Add(Button("Button_OpenHelp", "HELP & KEYS", Center, new Vector2(0, 100), new Vector2(620, 86), settings.Button_OpenHelp, Blue, BlueDark, 44));

        // The services: rating works now; the leaderboard and the links come with the services.
        var services = new (string Name, string Text, Action? Handler)[]
        {
            ("Button_Rate", "RATE", ui.Button_Rate),
            ("Button_ShowLeaderboard", "TOP 10", null),
            ("Button_Like", "LIKE", null),
            ("Button_Share", "SHARE", null),
        };
        for (var i = 0; i < services.Length; i++)
        {
            var (name, text, handler) = services[i];
            // Subtracting 1.5, half of 4 - 1, centres four buttons at -234, -78, 78 and 234, with
            // 12 left between buttons 144 wide. A fifth entry would need 2 here and a narrower
            // step. A null handler is passed on as it is, so such a button has no action of its
            // own.
            display.Add(Button(name, text, Center, new Vector2((i - 1.5f) * 156, 212), new Vector2(144, 76), handler, Violet, VioletDark, 32));
        }

        // Where the save lives.
        settings.saveFileText = box.Add(Label("SaveFileText", "Save:", 30, BottomCenter, new Vector2(0, -64), new Vector2(1400, 42)));
        settings.saveFileText.Color = Muted;
        settings.analyticsFileText = box.Add(Label("AnalyticsFileText", "Analytics:", 30, BottomCenter, new Vector2(0, -24), new Vector2(1400, 42)));
        settings.analyticsFileText.Color = Muted;
        ctx.Register(screen, UILayer.Screen);
    }

    // A setting's name on the left of its row.
    private static void Row(UIElement group, string name, string text, float y) =>
        group.Add(Label(name, text, 42, Center, new Vector2(-270, y), new Vector2(420, 60), TextAlign.Left)).Pivot = Left;

    /// <summary>
    /// Lays out a name and a value on one line with the slider 62 below, and returns the two parts
    /// that change. One block therefore takes two lines of height: the calls at y 40 and 170 put
    /// their sliders at 102 and 232.
    /// </summary>
    private static (UISlider Slider, UIText Value) Volume(UIElement group, string name, string text, float y)
    {
        Row(group, name + "Row", text, y);
        var value = group.Add(Label(name + "VolumeText", "100%", 40, Center, new Vector2(270, y), new Vector2(160, 60), TextAlign.Right));
        // With the pivot on the right, x 270 is the text's right edge, close to the slider's right
        // end at 280.
        value.Pivot = Right;
        value.Color = Cream;
        var slider = group.Add(new UISlider(name + "Volume") { Anchor = Center, Pivot = Center, Position = new Vector2(0, y + 62), Size = new Vector2(560, 52) });
        return (slider, value);
    }

    private static void BuildHelp(ScreenContext ctx)
    {
        var settings = ctx.Settings;
        var screen = Full(SettingsController.HelpScreen);
        screen.Add(Backdrop(0.6f));
        var box = screen.Add(Box("Box", new Vector2(1260, 900), new Vector2(0, 30)));
        Ribbon(box, "HELP", 520);
        box.Add(CloseButton("Button_CloseHelp", settings.Button_CloseHelp));
        box.Add(Label("HelpIntro", "Drop coins, push the pile, win what falls over the front edge!", 38, TopCenter, new Vector2(0, 84), new Vector2(1160, 56))).Color = Cream;

        // This table is only text and binds no keys, so a changed shortcut has to be edited here
        // as well.
        var rows = new (string[] Keys, string Text)[]
        {
            (["CLICK", "SPACE"], "Drop a coin where you point"),
            (["S"], "Shake the machine"),
            (["+", "-"], "Pusher faster / slower"),
            (["M"], "Sound on / off"),
            (["F1", "H"], "This help"),
            (["F11"], "Full screen on / off"),
            (["ESC"], "Quit the game? (also cancels a test purchase)"),
        };
        var list = box.Add(Well("ShortcutList", Center, new Vector2(0, 10), new Vector2(1140, 620)));
        for (var i = 0; i < rows.Length; i++)
        {
            var (keys, text) = rows[i];
            // Seven rows, 88 apart, run evenly from -264 to 264 around the well's centre. An
            // eighth would sit at 352, outside the well's half height of 310.
            var y = -264 + i * 88f;
            var x = -520f;
            foreach (var k in keys)
            {
                var cap = KeyCap(k);
                cap.Anchor = Center;
                cap.Pivot = Left;
                cap.Position = new Vector2(x, y);
                list.Add(cap);
                // Moves on by the width of the key just placed plus a gap of 14. CLICK is 160
                // wide, so SPACE starts at -346 and ends at -186, just short of the text at -150;
                // a third wide key would run into it.
                x += cap.Size.X + 14;
            }

            list.Add(Label("HelpText" + i, text, 38, Center, new Vector2(-150, y), new Vector2(680, 60), TextAlign.Left)).Pivot = Left;
        }

        settings.helpFolderText = box.Add(Label("HelpFolderText", "", 30, BottomCenter, new Vector2(0, -34), new Vector2(1180, 42)));
        settings.helpFolderText.Color = Muted;
        ctx.Register(screen, UILayer.Screen);
    }

    /// <summary>A key drawn like a keyboard key: light, rounded, with a darker lower edge.</summary>
    private static UIImage KeyCap(string key)
    {
        // One or two characters share a width of 84, so short keys line up. Longer names grow by
        // 24 a character: ESC gets 40 + 3 * 24 = 112.
        var width = key.Length <= 2 ? 84f : 40f + key.Length * 24f;
        var cap = new UIImage("Key" + key)
        {
            Size = new Vector2(width, 68),
            Color = new Vector4(0.97f, 0.95f, 1f, 1f),
            GradientBottom = new Vector4(0.72f, 0.68f, 0.86f, 1f),
            CornerRadius = 16,
            OutlineColor = new Vector4(0.2f, 0.1f, 0.4f, 1f),
            OutlineWidth = 3,
        };
        cap.Add(new UIText("KeyText" + key, key) { FontSize = 36, Color = new Vector4(0.2f, 0.1f, 0.4f, 1f), Anchor = Center, Pivot = Center, Size = cap.Size });
        return cap;
    }
}
