/*
 * Exercises the UI through whole frames: which screen gets a press, what a hiding or opening popup
 * blocks, how Click picks among buttons of one name, and how the slider, text field, rotation and
 * clipping treat input. NewWorld makes pixels equal canvas units, so the coordinates in a test can
 * be checked against element rectangles directly. Tap, Frames and FieldRig.Type queue input and
 * then advance the world, since input is handled inside World.Frame. PressProbe and KeyProbe play
 * the game's part and count only what the UI leaves unconsumed. The last test drives an Animator
 * instead, which shares nothing with the others but the frame length.
 */
using System.Numerics;
using CoinPusher.Engine.Render;
using CoinPusher.Engine.UI;

namespace CoinPusher.Engine.Tests;

/// <summary>Screens in their layers, presses on hiding screens, clicks by name, the slider, the text field, rotation and clipping.</summary>
public sealed class UILayersAndControlsTests
{
    private const double Frame = 1 / 60.0;

    // The window is the reference size, so screen pixels are canvas units.
    private static World NewWorld()
    {
        var w = new World();
        w.Input.ScreenSize = UICanvas.ReferenceSize;
        w.Frame(0);
        return w;
    }

    /// <summary>
    /// A bare element that does not block the pointer: a press on its empty area goes on to what
    /// lies behind, unless a child such as a blocking shade stops it.
    /// </summary>
    private static UIElement Screen(string name) =>
        new(name) { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = UICanvas.ReferenceSize, Stretch = true };

    /// <summary>
    /// With anchor and pivot at zero, position is the top-left corner. A default-sized button at
    /// (860, 490) thus spans 860..1060 by 490..590, and its centre is the screen centre (960, 540).
    /// </summary>
    private static UIButton Button(string name, Action onClick, Vector2 position, Vector2? size = null) =>
        new(name, onClick) { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = position, Size = size ?? new Vector2(200, 100) };

    /// <summary>
    /// Waits for show and hide animations: 20 frames are 0.33 s and 30 are 0.5 s, both longer than
    /// the 0.22 s hide.
    /// </summary>
    private static void Frames(World w, int n)
    {
        for (var i = 0; i < n; i++)
        {
            w.Frame(Frame);
        }
    }

    /// <summary>A press and a release in the same frame, as a touchpad tap arrives.</summary>
    private static void Tap(World w, Vector2 at)
    {
        // The release comes before the frame runs, so the press has to survive as an event; code
        // that looked only at whether the pointer is still held would miss it.
        w.Input.Press(at);
        w.Input.Release();
        w.Frame(Frame);
    }

    [Fact]
    public void The_HUD_shown_after_a_level_up_over_the_menu_stays_behind_the_menu()
    {
        var w = NewWorld();
        var hudPresses = 0;
        var menuPresses = 0;
        var hud = Screen("GAMEPLAY_UI");
        // Has the same rectangle as the menu's button, so one tap at (150, 150) lies on both and
        // only the layer order decides which handler runs.
        hud.Add(Button("Button_OpenMenu", () => hudPresses++, new Vector2(100, 100)));
        var menu = Screen("MENU_UI");
        menu.Add(Button("Button_CloseMenu", () => menuPresses++, new Vector2(100, 100)));
        var levelUp = Screen("LEVELUP_UI");
        w.Screens.Register(hud, UILayer.HUD);
        w.Screens.Register(menu, UILayer.Screen, visible: true);
        w.Screens.Register(levelUp, UILayer.Popup);
        // Added straight to the layer's root and not registered as a screen, so it does not turn
        // up in VisibleScreens below.
        var notice = w.Screens.LayerRoot(UILayer.Notice).Add(new UIImage("Notice") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(1500, 0), Size = new Vector2(400, 100), BlocksPointer = true });

        // The level-up popup ends while the menu is open: the HUD comes back, as the level controller does it.
        w.Screens.ShowScreen("LEVELUP_UI");
        w.Screens.HideScreen("GAMEPLAY_UI");
        Frames(w, 30);
        w.Screens.HideScreen("LEVELUP_UI");
        w.Screens.ShowScreen("GAMEPLAY_UI");
        Frames(w, 30);

        // The list runs from front to back: the menu stays first although the HUD was shown last,
        // because the layer outranks the order of showing.
        Assert.Equal(["MENU_UI", "GAMEPLAY_UI"], w.Screens.VisibleScreens());
        Assert.Equal("MENU_UI", w.Screens.TopScreen);
        Assert.Equal(UILayer.HUD, w.Screens.LayerOf("GAMEPLAY_UI"));
        Assert.Same(w.Screens.LayerRoot(UILayer.HUD), hud.Parent);
        Tap(w, new Vector2(150, 150));
        Assert.Equal((0, 1), (hudPresses, menuPresses));

        // Notices sit above every screen, even one shown after them.
        w.Screens.ShowScreen("LEVELUP_UI");
        Frames(w, 30);
        // HitTest may return null; the fallback to levelUp turns that into an ordinary mismatch
        // with the notice.
        Assert.Same(notice, w.UI.HitTest(new Vector2(1600, 50)) ?? levelUp);
    }

    [Fact]
    public void A_hiding_popup_takes_no_presses_and_lets_none_through()
    {
        var w = NewWorld();
        var paid = 0;
        var popup = Screen("NO_COIN_UI");
        popup.Add(new UIImage("Shade") { Stretch = true, BlocksPointer = true, Color = new Vector4(0, 0, 0, 0.5f) });
        // The handler starts the hide itself, so the first tap already puts the popup into its
        // hiding state and the remaining taps meet a fading screen.
        popup.Add(Button("Button_CloseNoCoin", () =>
        {
            paid++;
            w.Screens.HideScreen("NO_COIN_UI");
        }, new Vector2(860, 490)));
        w.Screens.Register(popup, UILayer.Popup);
        var table = w.CreateObject("table").AddComponent<PressProbe>();
        w.Screens.ShowScreen("NO_COIN_UI");
        Frames(w, 20);

        // A player hammering the button: six presses within the 0.22 s hide.
        for (var i = 0; i < 6; i++)
        {
            Tap(w, new Vector2(960, 540));
            // Click is the left operand, so it runs in all six passes. The first pass does not
            // judge its result here, but a click that got through would still raise paid above 1
            // and fail the count below.
            Assert.False(w.UI.Click("Button_CloseNoCoin") && i > 0, "Click pressed a hiding popup's button");
        }

        Assert.Equal(1, paid);
        // The shade keeps blocking during the fade, so the repeated taps do not fall through to
        // the table.
        Assert.Equal(0, table.Presses);
        Assert.True(w.Screens.IsHiding("NO_COIN_UI"));
        Assert.False(w.Screens.IsShown("NO_COIN_UI"));
        Assert.Empty(w.Screens.VisibleScreens());
        // The two lookups differ on a hiding screen: its button can still be seen but is no longer
        // live, and Click goes by the live one.
        Assert.Null(w.UI.FindLiveButton("Button_CloseNoCoin"));
        Assert.NotNull(w.UI.FindVisibleButton("Button_CloseNoCoin"));

        // Once gone, presses reach the table again.
        Frames(w, 20);
        Assert.False(popup.Active);
        Tap(w, new Vector2(960, 540));
        Assert.Equal(1, table.Presses);
    }

    [Fact]
    public void A_popup_takes_presses_from_the_first_frame_of_its_show()
    {
        var w = NewWorld();
        var behind = 0;
        var shop = Screen("SHOP_UI");
        shop.Add(Button("Button_PurchaseCoin_1", () => behind++, new Vector2(860, 490)));
        w.Screens.Register(shop, UILayer.Screen, visible: true);
        var purchase = Screen("PURCHASE_UI");
        // The popup has no button of its own, so this shade alone must keep the press from the
        // shop button at the same spot.
        purchase.Add(new UIImage("Shade") { Stretch = true, BlocksPointer = true });
        w.Screens.Register(purchase, UILayer.Overlay);
        Frames(w, 20);

        // The sandbox opens at alpha 0; a press in that very frame must not buy the pack behind it.
        w.Screens.ShowScreen("PURCHASE_UI");
        // No frame runs between the show and this tap. An extra one would let the fade begin and
        // the test would miss the case it is for.
        Tap(w, new Vector2(960, 540));

        Assert.Equal(0, behind);
    }

    [Fact]
    public void Click_by_name_presses_the_frontmost_live_namesake()
    {
        var w = NewWorld();
        var presses = new List<string>();
        UIElement ScreenWithClose(string name, bool interactable = true)
        {
            var s = Screen(name);
            // Each button has the same name but records its screen's name, which shows whose
            // button was pressed. Add returns the added button, so Interactable can be set in the
            // same statement.
            s.Add(Button("Button_Close", () => presses.Add(name), new Vector2(100, 100))).Interactable = interactable;
            return s;
        }

        // An inactive namesake sits in front of the live one, an inert one in front of both.
        w.Screens.Register(ScreenWithClose("SETTINGS_UI"), UILayer.Screen, visible: true);
        w.Screens.Register(ScreenWithClose("SHOP_UI"), UILayer.Screen);
        w.Screens.Register(ScreenWithClose("PURCHASE_UI", interactable: false), UILayer.Overlay, visible: true);
        // Being visible is enough for this lookup, so it finds the inert button in the Overlay
        // layer, while Click below has to pass over it.
        Assert.Same(w.Screens.Screens["PURCHASE_UI"], w.UI.FindVisibleButton("Button_Close")!.Parent);

        Assert.True(w.UI.Click("Button_Close"));
        Assert.Equal(["SETTINGS_UI"], presses);

        // Both live: the higher layer wins whatever the tree order.
        w.Screens.Register(ScreenWithClose("QUIT_UI"), UILayer.Quit, visible: true);
        Assert.True(w.UI.Click("Button_Close"));
        Assert.Equal("QUIT_UI", presses[^1]);
        Assert.False(w.UI.Click("Button_Nothing"));
    }

    [Fact]
    public void A_slider_takes_a_tap_and_a_drag_and_keeps_the_press_from_the_table()
    {
        var w = NewWorld();
        var changes = new List<float>();
        var screen = Screen("SETTINGS_UI");
        // 600 wide, knob 64: the knob's centre travels from x 132 to x 668.
        var slider = screen.Add(new UISlider("MusicVolume", changes.Add) { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(100, 100), Size = new Vector2(600, 64), Value = 0.8f });
        w.Screens.Register(screen, UILayer.Screen, visible: true);
        var table = w.CreateObject("table").AddComponent<PressProbe>();
        Frames(w, 1);

        // The knob travels 668 - 132 = 536 units, so x = 266 is a quarter of the way.
        Tap(w, new Vector2(132 + 536 * 0.25f, 130));
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.False(slider.Dragging);

        w.Input.Press(new Vector2(132, 130));
        w.Frame(Frame);
        Assert.Equal(0f, slider.Value);
        // (400 - 132) / 536 = 0.5. Once a drag has begun only x counts, and leaving the slider's
        // rectangle does not end it.
        w.Input.PointerPosition = new Vector2(400, 600); // off the slider, still held: it follows along x
        w.Frame(Frame);
        Assert.Equal(0.5f, slider.Value, 3);
        // Far beyond the right end, the value stops at 1.
        w.Input.PointerPosition = new Vector2(5000, 130);
        w.Frame(Frame);
        Assert.Equal(1f, slider.Value);
        w.Input.Release();
        w.Frame(Frame);
        // Moving back to the left end after the release must change nothing, because the drag
        // ended with it.
        w.Input.PointerPosition = new Vector2(132, 130);
        w.Frame(Frame);
        Assert.Equal(1f, slider.Value);

        // One entry for each change made by the pointer. The initial 0.8 is absent, so setting
        // Value from code does not call the handler. Rounding hides the float error of the
        // division.
        Assert.Equal([0.25f, 0f, 0.5f, 1f], changes.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0, table.Presses);

        // A slider that is not interactable neither moves nor consumes, so this tap is the first
        // one the table sees.
        slider.Interactable = false;
        Tap(w, new Vector2(132, 130));
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1, table.Presses);
    }

    /// <summary>
    /// A world with one text field on a visible screen and a table behind it. The constructor ends
    /// with a tap on the field, so each test starts with the field focused.
    /// </summary>
    private sealed class FieldRig
    {
        public FieldRig()
        {
            W = NewWorld();
            var screen = Screen("SIGN_IN_UI");
            Field = screen.Add(new UITextField("PlayerName")
            {
                Anchor = Vector2.Zero,
                Pivot = Vector2.Zero,
                Position = new Vector2(100, 100),
                Size = new Vector2(700, 100),
                MaxLength = 8,
                Accepts = c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-' or '.',
                OnSubmit = Submitted.Add,
                OnCancel = () => Cancelled++,
            });
            W.Screens.Register(screen, UILayer.Overlay, visible: true);
            Table = W.CreateObject("table").AddComponent<PressProbe>();
            Frames(W, 1);
            // Lands inside the field's 100..800 by 100..200. The table already exists here, so a
            // later count of 0 also shows that the focusing tap was consumed.
            Tap(W, new Vector2(300, 150));
        }

        public World W { get; }

        public UITextField Field { get; }

        public PressProbe Table { get; }

        /// <summary>
        /// Property initializers run before the constructor body, so the list exists by the time
        /// OnSubmit is bound to its Add.
        /// </summary>
        public List<string> Submitted { get; } = [];

        public int Cancelled { get; set; }

        /// <summary>
        /// Text and keys go into the same frame, as a real key stroke delivers both a character and
        /// a key. An empty text sends the keys alone.
        /// </summary>
        public void Type(string text, params InputKey[] keys)
        {
            W.Input.Type(text);
            foreach (var k in keys)
            {
                W.Input.PressKey(k);
            }

            W.Frame(Frame);
        }
    }

    /// <summary>
    /// Refused characters are skipped without ending the input. "Player_One.2" has 12 characters
    /// and is cut to 8. The emoji is two UTF-16 units, and the filter refuses both, so no half of
    /// it remains between a and b.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("Ann!@#\u00e9\t", "Ann")]
    [InlineData("Player_One.2", "Player_O")]
    [InlineData("a\U0001F600b", "ab")]
    public void A_focused_text_field_keeps_accepted_characters_up_to_its_length(string typed, string kept)
    {
        var rig = new FieldRig();
        Assert.True(rig.Field.Focused);
        Assert.Same(rig.Field, rig.W.UI.FocusedField);
        rig.Type(typed);
        Assert.Equal(kept, rig.Field.Text);
        Assert.Equal(0, rig.Table.Presses);
    }

    [Fact]
    public void A_text_field_edits_submits_cancels_and_keeps_its_keys_from_the_game()
    {
        var rig = new FieldRig();
        var input = rig.W.Input;
        rig.Type("Bob");

        // The shortcut keys type instead of acting; Space is a space, not a press at the cursor.
        input.Type("s");
        input.PressKey(InputKey.S);
        // The cursor is outside the field, where a pointer press would take the focus away. A
        // press made by a key must not, which the Focused check below confirms.
        input.Press(new Vector2(1500, 900), byKey: true);
        input.Type(" ");
        input.PressKey(InputKey.Space);
        // Shows that the press really was pending before the frame, so the table's 0 afterwards
        // means it was consumed and not that it never arrived.
        Assert.True(input.PointerPressed);
        rig.W.Frame(Frame);
        Assert.Equal("Bobs ", rig.Field.Text);
        Assert.Equal(0, rig.Table.Presses);
        Assert.True(rig.Field.Focused);

        // One character goes per frame: first the trailing space, then the s.
        rig.Type("", InputKey.Backspace);
        rig.Type("", InputKey.Backspace);
        Assert.Equal("Bob", rig.Field.Text);

        // Enter submits, and the game never sees it.
        var probe = rig.W.CreateObject("keys").AddComponent<KeyProbe>();
        // Submitting leaves the text and the focus in place, which is why the Escape that follows
        // still goes to the field.
        rig.Type("", InputKey.Enter);
        Assert.Equal(["Bob"], rig.Submitted);
        Assert.Equal(0, probe.Seen);

        // Escape cancels and lets go of the focus; the next Escape is the game's again.
        rig.Type("", InputKey.Escape);
        Assert.Equal(1, rig.Cancelled);
        Assert.Equal(0, probe.Seen);
        // The game is not left blind: KeyConsumed still tells it that an Escape came in and was
        // used by the UI.
        Assert.True(probe.SawConsumedEscape);
        Assert.False(rig.Field.Focused);
        rig.Type("x", InputKey.Escape);
        Assert.Equal(1, rig.Cancelled);
        Assert.Equal(1, probe.Seen);
        Assert.Equal("Bob", rig.Field.Text);

        // Focus again by a press; a press elsewhere lets go.
        Tap(rig.W, new Vector2(300, 150));
        Assert.True(rig.Field.Focused);
        Tap(rig.W, new Vector2(1500, 900));
        Assert.False(rig.Field.Focused);
        // Only the second tap counts, since the one that gave the field its focus was consumed.
        Assert.Equal(1, rig.Table.Presses);
        rig.Type("zz", InputKey.S);
        Assert.Equal("Bob", rig.Field.Text);
    }

    [Fact]
    public void A_text_field_in_a_hidden_screen_loses_focus()
    {
        var rig = new FieldRig();
        // The text arrives in the first frame of the hide, while the screen is still fading, so
        // the focus has to go when the hide begins and not when it ends.
        rig.W.Screens.HideScreen("SIGN_IN_UI");
        rig.Type("abc");
        Assert.False(rig.Field.Focused);
        Assert.Null(rig.W.UI.FocusedField);
        Assert.Equal("", rig.Field.Text);
    }

    /// <summary>
    /// Unrotated, the button covers 300..500 by 100..200; turned, it covers 350..450 by 50..250.
    /// The last point, (480, 70), lies outside both.
    /// </summary>
    [Theory]
    [InlineData(400, 150, true)] // the centre
    [InlineData(400, 230, true)] // below the unrotated button, inside the turned one
    [InlineData(320, 150, false)] // inside the unrotated button, outside the turned one
    [InlineData(480, 70, false)]
    public void A_rotated_button_is_hit_in_its_rotated_frame(float x, float y, bool hits)
    {
        var w = NewWorld();
        var clicks = 0;
        var screen = Screen("WHEEL_UI");
        // 200x100 centred at (400,150), turned a quarter: it stands 100 wide and 200 tall.
        var wheel = screen.Add(new UIImage("Wheel") { Anchor = Vector2.Zero, Pivot = new Vector2(0.5f, 0.5f), Position = new Vector2(400, 150), Size = new Vector2(200, 100), Rotation = 90 });
        // Stretched over the wheel and without a rotation of its own, so the hit area turns only
        // through its parent.
        wheel.Add(new UIButton("Button_Spin", () => clicks++) { Stretch = true });
        w.Screens.Register(screen, UILayer.Screen, visible: true);
        Frames(w, 1);
        Tap(w, new Vector2(x, y));
        Assert.Equal(hits ? 1 : 0, clicks);
    }

    [Fact]
    public void A_child_of_a_rotated_parent_turns_about_the_parents_pivot()
    {
        var w = NewWorld();
        var clicks = 0;
        var screen = Screen("WHEEL_UI");
        var wheel = screen.Add(new UIElement("Wheel") { Anchor = Vector2.Zero, Position = new Vector2(500, 500), Size = new Vector2(400, 400), Rotation = 90 });
        // Unturned it sits right of the centre, at (600..700, 480..520); a quarter turn clockwise puts it below.
        wheel.Add(new UIButton("Segment", () => clicks++) { Position = new Vector2(150, 0), Size = new Vector2(100, 40) });
        w.Screens.Register(screen, UILayer.Screen, visible: true);
        Frames(w, 1);
        Tap(w, new Vector2(650, 500));
        Assert.Equal(0, clicks);
        Tap(w, new Vector2(500, 650));
        Assert.Equal(1, clicks);
        // The child sets no rotation, so the 90 degrees come from the parent.
        Assert.Equal(90f, wheel.Children[0].EffectiveRotation);
    }

    [Theory]
    [InlineData(150, true)] // inside the window
    [InlineData(260, false)] // the part of the button outside the window
    public void A_clipped_child_is_hit_only_inside_the_clip(float y, bool hits)
    {
        var w = NewWorld();
        var clicks = 0;
        var screen = Screen("SLOT_UI");
        var window = screen.Add(new UIImage("Reel") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new Vector2(100, 100), Size = new Vector2(300, 150), ClipChildren = true });
        // The button is taller than its window: it reaches y = 400 while the clip ends at 250, so
        // a tap at y = 260 is on the button but cut off.
        window.Add(Button("Symbol", () => clicks++, Vector2.Zero, new Vector2(300, 300)));
        w.Screens.Register(screen, UILayer.Screen, visible: true);
        Frames(w, 1);
        Tap(w, new Vector2(250, y));
        Assert.Equal(hits ? 1 : 0, clicks);
    }

    /// <summary>
    /// The state lasts 1 second, so progress is speed times elapsed seconds: 2 * 0.25 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(2f, 0.25f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(0f, 0.5f, 0f)]
    public void Animator_speed_scales_how_fast_a_state_plays(float speed, float after, float progress)
    {
        var w = new World();
        w.Time.TimeScale = 1f;
        var go = w.CreateObject("wheel");
        var animator = go.AddComponent<Animator>();
        // A negative start marks that the callback has not run. With speed 0 it may not run at
        // all, and the final check then counts that as progress 0.
        var seen = -1f;
        animator.Define("Spin", 1f, (_, k) => seen = k);
        animator.Speed = speed;
        w.Frame(0);
        animator.Play("Spin");
        var frames = (int)MathF.Round(after * 60);
        for (var i = 0; i < frames; i++)
        {
            w.Frame(Frame);
        }

        Assert.Equal(progress, seen < 0 ? 0 : seen, 2);
    }

    /// <summary>
    /// Counts one per update in which the press was left unconsumed. Tap sends one press per frame,
    /// so the count equals the taps that reached the game.
    /// </summary>
    private sealed class PressProbe : Component
    {
        public int Presses;

        protected override void Update()
        {
            if (World.Input.PointerPressed)
            {
                Presses++;
            }
        }
    }

    private sealed class KeyProbe : Component
    {
        public int Seen;
        public bool SawConsumedEscape;

        protected override void Update()
        {
            // The conditions are joined, so an Escape that also reads as a back press adds one and
            // not two.
            if (World.Input.KeyPressed(InputKey.Enter) || World.Input.KeyPressed(InputKey.Escape) || World.Input.BackPressed)
            {
                Seen++;
            }

            // Accumulates with |=, because the consumed state belongs to a single frame and the
            // test looks only after that frame has run.
            SawConsumedEscape |= World.Input.KeyConsumed(InputKey.Escape);
        }
    }
}
