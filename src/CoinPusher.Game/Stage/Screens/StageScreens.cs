namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// Builds every screen of the gameplay stage on the 1920x1080 reference canvas, area by area (one file each),
/// then makes live the navigation buttons whose target screen exists.
/// </summary>
public static class StageScreens
{
    public static void Build(ScreenContext ctx)
    {
        ctx.World.Screens.Clear();
        NoticeLayer.Build(ctx);
        HudScreen.Build(ctx);
        MenuScreen.Build(ctx);
        ShopScreens.Build(ctx);
        SettingsScreens.Build(ctx);
        PopupScreens.Build(ctx);
        LevelUpScreen.Build(ctx);
        ThemeScreen.Build(ctx);
        QuitScreen.Build(ctx);
        BoostScreens.Build(ctx);
        QuestScreens.Build(ctx);
        LuckySpinScreen.Build(ctx);
        SlotScreen.Build(ctx);
        ServiceOverlays.Build(ctx);
        ctx.ResolveNavigation();
    }
}
