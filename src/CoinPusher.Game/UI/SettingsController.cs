/*
 * Connects the settings and help screens to the save, the audio buses and the window. Start fills
 * the controls from the saved values and then hooks the sliders, so each later move runs through
 * SetVolume, which cleans the value, stores it, applies it to the bus and relabels it. Full screen
 * can change by two routes: the buttons go through SetFullscreen, while Update polls the window
 * for changes made elsewhere. Both routes finish by bringing lastFullscreen, the saved flag and
 * the pair of buttons into step.
 */
using System.Globalization;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Platform;

namespace CoinPusher.Game.UI;

/// <summary>
/// The desktop's settings and help screens: music and effects volume (saved, applied at once), full screen and
/// window sizes, and where the save lives. Opening them changes no game state. Full screen switched any other
/// way (F11, the window manager) is noticed and saved too.
/// </summary>
public sealed class SettingsController : Component
{
    public const string SettingsScreen = "SETTINGS_UI";
    public const string HelpScreen = "HELP_UI";

    /// <summary>The window sizes offered, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080)];

    public static SettingsController? instance;

    public UISlider? musicSlider;
    public UISlider? effectsSlider;
    public UIText? musicValueText;
    public UIText? effectsValueText;
    public UIButton? btnFullscreenOn;
    public UIButton? btnFullscreenOff;
    public UIButton[] windowSizeButtons = [];
    public UIText? saveFileText;
    public UIText? analyticsFileText;
    public UIText? helpFolderText;

    /// <summary>
    /// The full-screen state last shown on the buttons; Update acts only when the window differs
    /// from it.
    /// </summary>
    private bool lastFullscreen;
    /// <summary>
    /// Remembers where help was opened from, so Button_CloseHelp knows whether to bring the
    /// settings back.
    /// </summary>
    private bool helpFromSettings;

    private GamePlatform Platform => World.Services.Get<GamePlatform>();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it still points here, so destroying an old
        // controller cannot drop a newer one.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        var platform = Platform;
        var store = platform.Store;
        // The sliders get their values before the handlers are attached, so this filling does not
        // write the same volumes back to the save.
        SetSlider(musicSlider, musicValueText, DesktopPreferences.MusicVolume(store));
        SetSlider(effectsSlider, effectsValueText, DesktopPreferences.EffectsVolume(store));
        if (musicSlider is not null)
        {
            musicSlider.OnValueChanged = v => SetVolume(AudioBus.Music, v);
        }

        if (effectsSlider is not null)
        {
            effectsSlider.OnValueChanged = v => SetVolume(AudioBus.Effects, v);
        }

        var window = platform.Window;
        foreach (var b in windowSizeButtons)
        {
            b.Interactable = window.Available;
        }

        // Taking the window's present state as the baseline means Update saves nothing until that
        // state really changes.
        lastFullscreen = window.IsFullscreen;
        ShowFullscreen(lastFullscreen);
        SetText(saveFileText, "Save: " + InFolder("save.db"));
        SetText(analyticsFileText, "Analytics: " + InFolder("analytics.jsonl"));
        SetText(helpFolderText, "Your progress is saved by itself in " + (platform.DataFolder ?? "memory (this run only)"));
    }

    protected override void Update()
    {
        var now = Platform.Window.IsFullscreen;
        if (now != lastFullscreen)
        {
            // Moving the baseline first makes this a one-time reaction, so the store is written
            // once per change and not on each frame.
            lastFullscreen = now;
            DesktopPreferences.SaveFullscreen(Platform.Store, now);
            ShowFullscreen(now);
        }
    }

    public void Button_OpenSetting() => Switch(SettingsScreen, UIController.MenuScreen);

    public void Button_CloseSetting() => Switch(UIController.MenuScreen, SettingsScreen);

    /// <summary>Help opens over the game (F1) or in place of the settings, and closes back to where it was opened.</summary>
    public void Button_OpenHelp()
    {
        Click();
        // Has to be read before the settings are hidden below, or the answer would be false every
        // time.
        helpFromSettings = World.Screens.IsShown(SettingsScreen);
        World.Screens.ShowScreen(HelpScreen, UIElementManager.DefaultCategory);
        if (helpFromSettings)
        {
            World.Screens.HideScreen(SettingsScreen);
        }
    }

    public void Button_CloseHelp()
    {
        Click();
        World.Screens.HideScreen(HelpScreen);
        if (helpFromSettings)
        {
            helpFromSettings = false;
            World.Screens.ShowScreen(SettingsScreen, UIElementManager.DefaultCategory);
        }
    }

    /// <summary>Sets a bus's volume (0..1), saves it and applies it to everything playing at once.</summary>
    public void SetVolume(AudioBus bus, float value)
    {
        // Math.Clamp lets NaN through, so a value that is not finite is replaced by 1 first. For
        // example -0.2 becomes 0, 1.7 becomes 1 and NaN becomes 1.
        var v = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
        DesktopPreferences.SaveVolume(Platform.Store, bus, v);
        Platform.Audio.SetBusGain(bus, v);
        SetText(bus == AudioBus.Music ? musicValueText : effectsValueText, Percent(v));
    }

    public void Button_FullscreenOn() => SetFullscreen(true);

    public void Button_FullscreenOff() => SetFullscreen(false);

    public void Button_WindowSize(int index)
    {
        // An index outside WindowSizes is dropped silently, before the click sound.
        if (index < 0 || index >= WindowSizes.Length)
        {
            return;
        }

        Click();
        var (w, h) = WindowSizes[index];
        Platform.Window.SetWindowSize(w, h);
    }

    private void SetFullscreen(bool on)
    {
        Click();
        var window = Platform.Window;
        window.SetFullscreen(on);
        // Reads the state back from a real window because the request may not have been carried
        // out; without a window the request itself is kept. Setting the baseline here also stops
        // Update from handling the same change again.
        lastFullscreen = window.Available ? window.IsFullscreen : on;
        DesktopPreferences.SaveFullscreen(Platform.Store, lastFullscreen);
        ShowFullscreen(lastFullscreen);
    }

    private void ShowFullscreen(bool on)
    {
        var available = Platform.Window.Available;
        if (btnFullscreenOn is not null)
        {
            // Just one of the pair is visible at a time: the button that leads to the other state.
            btnFullscreenOn.Active = !on;
            btnFullscreenOn.Interactable = available;
        }

        if (btnFullscreenOff is not null)
        {
            btnFullscreenOff.Active = on;
            btnFullscreenOff.Interactable = available;
        }
    }

    private string InFolder(string file)
    {
        if (Platform.DataFolder is not { } folder)
        {
            return "in memory (this run only)";
        }

        var path = Path.Combine(folder, file);

        // Long paths keep their end, where the file's name is.
        const int max = 64;
        // The ellipsis counts towards the limit: a path of 70 characters becomes the ellipsis plus
        // its last 63, which is 64 in all.
        return path.Length <= max ? path : "\u2026" + path[^(max - 1)..];
    }

    /// <summary>
    /// Shows the new screen before hiding the old one, so there is no moment with neither of them
    /// up.
    /// </summary>
    private void Switch(string show, string hide)
    {
        Click();
        World.Screens.ShowScreen(show, UIElementManager.DefaultCategory);
        World.Screens.HideScreen(hide);
    }

    private static void Click() => AudioController.instance?.PlaySound("click");

    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    private static void SetSlider(UISlider? slider, UIText? label, float value)
    {
        if (slider is not null)
        {
            slider.Value = value;
        }

        SetText(label, Percent(value));
    }

    private static void SetText(UIText? text, string value)
    {
        if (text is not null)
        {
            text.Text = value;
        }
    }
}
