/*
 * Lays out the title menu and registers it as visible from the start. The row of round buttons
 * comes from one table, whose target screens and handlers are passed on to ctx.Nav. Button names
 * are looked up elsewhere: the wheel screen finds Button_LuckySpin in the registered menu to hang
 * its badge on, so this Build has to run before that one.
 */
using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.UI;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// MENU_UI, also the title screen the stage opens on: the logo, PLAY, and a row of the screens reached from it.
/// </summary>
public static class MenuScreen
{
    public static void Build(ScreenContext ctx)
    {
        var ui = ctx.UI;
        var menu = Full(UIController.MenuScreen);
        menu.Add(Backdrop());
        var logo = menu.Add(new UIElement("Logo") { Anchor = Center, Pivot = Center, Position = new Vector2(0, -260), Size = new Vector2(1100, 260) });
        logo.Add(Title("Title", "COIN PUSHER", 150, Center, Vector2.Zero, new Vector2(1100, 180)));
        logo.Add(Label("Subtitle", "PUSH  \u2022  DROP  \u2022  WIN", 46, BottomCenter, new Vector2(0, 10), new Vector2(900, 60)));
        var play = menu.Add(GreenButton("Button_CloseMenu", "PLAY", Center, new Vector2(0, 40), new Vector2(460, 150), ui.Button_CloseMenu, 84));
        play.Tag = "pulse";

        // Adding an entry is enough to add a button; the loop spaces the row by its length.
        var row = new (string Name, string Icon, string Text, string Target, Action Handler)[]
        {
            ("Button_Shop", "icon_shop", "SHOP", UIController.ShopScreen, ui.Button_Shop),
            ("Button_OpenSkin", "icon_star", "THEMES", UIController.SkinScreen, ui.Button_OpenSkin),
            ("Button_DailyQuest", "icon_quest", "QUESTS", UIController.DailyQuestScreen, ui.Button_DailyQuest),
            ("Button_LuckySpin", "icon_wheel", "WHEEL", UIController.LuckySpinScreen, ui.Button_LuckySpin),
            ("Button_777", "icon_slot", "777", UIController.SlotScreen, ui.Button_777),
            ("Button_OpenSetting", "icon_gear", "SETTINGS", SettingsController.SettingsScreen, ctx.Settings.Button_OpenSetting),
        };
        const float step = 200;
        for (var i = 0; i < row.Length; i++)
        {
            var (name, icon, text, target, handler) = row[i];
            // Centres the row for any count: six buttons stand at x = -500, -300, -100, 100, 300
            // and 500. The click handler is null here because the handler goes to ctx.Nav along
            // with the target.
            var b = menu.Add(RoundButton(name, icon, Center, new Vector2((i - (row.Length - 1) / 2f) * step, 290), null, 140));
            b.Add(Label(name + "Text", text, 30, BottomCenter, new Vector2(0, 44), new Vector2(220, 40)));
            ctx.Nav(b, target, handler);
        }

        ctx.Register(menu, UILayer.Screen, visible: true);
    }
}
