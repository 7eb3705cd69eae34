// The root of the UI: a 1920x1080 reference canvas scaled uniformly to fit the window; the canvas grows on the
// longer side so edge-anchored elements stay at the window's edges. Under the root sit the fixed layers (see
// UILayer), each a full-canvas container. Once a frame, before the game's handlers, the canvas routes the
// frame's press: to the frontmost control under it (button, slider, text field) or to a blocker, and then the
// table never sees it. A screen that is hiding still blocks the press but nothing in it reacts. A slider follows
// the pointer while it is held; a focused text field takes the typed characters and its keys.
using System.Numerics;

namespace CoinPusher.Engine.UI;

public sealed class UICanvas
{
    public static readonly Vector2 ReferenceSize = new(1920, 1080);

    // The keys a focused text field keeps from the game: they type, or edit, the text.
    private static readonly InputKey[] TypingKeys = [InputKey.Space, InputKey.S, InputKey.H, InputKey.M, InputKey.Plus, InputKey.Minus, InputKey.Backspace];

    private readonly GameTime time;
    private readonly UIElement[] layers;
    private UIButton? hoveredButton;
    private UISlider? dragged;
    private UITextField? focused;

    /// <summary>Presses are stamped with the world's real time, so the pressed look follows the frames handed in.</summary>
    public UICanvas(GameTime time)
    {
        this.time = time;
        Root = new UIElement("Canvas") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = ReferenceSize };
        layers = new UIElement[Enum.GetValues<UILayer>().Length];
        foreach (var layer in Enum.GetValues<UILayer>())
        {
            layers[(int)layer] = Root.Add(new UIElement("Layer_" + layer) { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Stretch = true });
        }
    }

    public UIElement Root { get; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public Vector2 ScreenSize { get; private set; } = ReferenceSize;

    /// <summary>The control under the pointer after the last frame's routing (the host shows a hand over it).</summary>
    public UIElement? Hovered { get; private set; }

    /// <summary>The text field that takes typing, if any.</summary>
    public UITextField? FocusedField => focused;

    /// <summary>The container of one layer; screens and notices are parented under it.</summary>
    public UIElement LayerRoot(UILayer layer) => layers[(int)layer];

    public void Layout(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        ScaleFactor = MathF.Max(1e-3f, MathF.Min(screenSize.X / ReferenceSize.X, screenSize.Y / ReferenceSize.Y));
        Root.Size = screenSize / ScaleFactor;
        Root.Layout(new UIRect(0, 0, Root.Size.X, Root.Size.Y), 1f, 1f, Matrix3x2.Identity, 0f);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    /// <summary>
    /// The frontmost element under a screen point that takes presses: a control, a blocker, or a hiding screen
    /// (which swallows the press so nothing behind it gets one). Uses the last layout.
    /// </summary>
    public UIElement? HitTest(Vector2 screenPoint) => Hit(Root, ScreenToCanvas(screenPoint), null, false);

    private static UIElement? Hit(UIElement e, Vector2 p, UIElement? hiding, bool showing)
    {
        // A screen fading in takes presses from its first frame (alpha 0), so nothing behind it gets one.
        showing |= e.Showing;
        if (!e.Active || (!showing && e.EffectiveAlpha <= 0.01f))
        {
            return null;
        }

        if (e.Hiding)
        {
            hiding ??= e;
        }

        var inside = e.Contains(p);
        if (inside || !e.ClipChildren)
        {
            var children = e.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var hit = Hit(children[i], p, hiding, showing);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        if (!inside || !(e.IsControl || e.BlocksPointer))
        {
            return null;
        }

        return hiding ?? e;
    }

    /// <summary>Routes this frame's press, drag and typing: a press on the UI is consumed and never reaches the table.</summary>
    internal void ProcessPointer(InputState input)
    {
        Layout(input.ScreenSize);
        var p = ScreenToCanvas(input.PointerPosition);
        TrackFocus();
        if (focused is not null && input.PressByKey)
        {
            // Space while typing a name is a space, not a press at the cursor.
            input.CancelPress();
        }

        var hit = Hit(Root, p, null, false);
        SetHover(hit is { IsControl: true } ? hit : null);
        if (input.PointerPressedRaw)
        {
            Route(hit, input, p);
        }

        Drag(input, p);
        TypeInto(input);
    }

    private void Route(UIElement? hit, InputState input, Vector2 p)
    {
        if (hit is null)
        {
            Unfocus();
            return;
        }

        input.ConsumePress();
        switch (hit)
        {
            case UITextField field:
                Focus(field);
                break;
            case UISlider slider:
                Unfocus();
                dragged = slider;
                slider.Dragging = true;
                slider.SetByPlayer(slider.ValueAt(slider.FromCanvas(p)));
                break;
            case UIButton button:
                Activate(button);
                break;
            default:
                Unfocus();
                break;
        }
    }

    private void Drag(InputState input, Vector2 p)
    {
        if (dragged is not { } slider)
        {
            return;
        }

        if (!slider.Interactable || !IsLive(slider))
        {
            EndDrag();
            return;
        }

        if (!input.PointerPressedRaw)
        {
            slider.SetByPlayer(slider.ValueAt(slider.FromCanvas(p)));
        }

        if (!input.PointerDown)
        {
            EndDrag();
        }
    }

    private void EndDrag()
    {
        if (dragged is not null)
        {
            dragged.Dragging = false;
            dragged = null;
        }
    }

    private void TypeInto(InputState input)
    {
        if (focused is not { } field)
        {
            return;
        }

        var changed = input.TypedText.Length > 0 && field.Insert(input.TypedText);
        if (input.KeyPressed(InputKey.Backspace))
        {
            changed |= field.DeleteLast();
        }

        foreach (var key in TypingKeys)
        {
            input.ConsumeKey(key);
        }

        if (changed)
        {
            Guard(field, "text change", static f => f.OnTextChanged?.Invoke(f.Text));
        }

        if (input.KeyPressed(InputKey.Enter))
        {
            input.ConsumeKey(InputKey.Enter);
            Guard(field, "submit", static f => f.OnSubmit?.Invoke(f.Text));
        }

        if (input.KeyPressed(InputKey.Escape))
        {
            input.ConsumeKey(InputKey.Escape);
            Unfocus();
            Guard(field, "cancel", static f => f.OnCancel?.Invoke());
        }
    }

    /// <summary>Keeps one live focused field: the newest given focus wins; hidden ones lose it.</summary>
    private void TrackFocus()
    {
        UITextField? newest = null;
        var keep = false;
        Scan(Root, ref newest, ref keep);
        if (newest is not null)
        {
            focused = newest;
            focused.FocusedAt = time.RealTime;
        }
        else if (!keep)
        {
            focused = null;
        }

        if (focused is not null)
        {
            // Any other field still marked focused lets go.
            Unmark(Root, focused);
        }
    }

    private void Scan(UIElement e, ref UITextField? newest, ref bool keep)
    {
        if (e is UITextField { Focused: true } field)
        {
            if (!field.Interactable || !IsLive(field))
            {
                field.Focused = false;
                field.FocusChanged = false;
            }
            else if (field.FocusChanged)
            {
                field.FocusChanged = false;
                newest = field;
            }
            else if (ReferenceEquals(field, focused))
            {
                keep = true;
            }
        }

        var children = e.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Scan(children[i], ref newest, ref keep);
        }
    }

    private static void Unmark(UIElement e, UITextField except)
    {
        if (e is UITextField { Focused: true } field && !ReferenceEquals(field, except))
        {
            field.Focused = false;
        }

        var children = e.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Unmark(children[i], except);
        }
    }

    private void Focus(UITextField field)
    {
        if (ReferenceEquals(field, focused))
        {
            return;
        }

        Unfocus();
        field.Focused = true;
        field.FocusChanged = false;
        field.FocusedAt = time.RealTime;
        focused = field;
    }

    private void Unfocus()
    {
        if (focused is not null)
        {
            focused.Focused = false;
            focused = null;
        }
    }

    /// <summary>Presses the first live button of that name, front to back, as a player's press would (tests, scripts, shortcuts).</summary>
    public bool Click(string name)
    {
        if (FindLiveButton(name) is not { } button)
        {
            return false;
        }

        Activate(button);
        return true;
    }

    /// <summary>What <see cref="Click"/> would press: the frontmost active, interactable button of that name not in a hiding screen.</summary>
    public UIButton? FindLiveButton(string name) => Find(Root, name, live: true);

    /// <summary>The frontmost active button of that name, whether it can be pressed or not.</summary>
    public UIButton? FindVisibleButton(string name) => Find(Root, name, live: false);

    private static UIButton? Find(UIElement e, string name, bool live)
    {
        if (!e.Active || (live && e.Hiding))
        {
            return null;
        }

        var children = e.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Find(children[i], name, live) is { } found)
            {
                return found;
            }
        }

        return e is UIButton button && button.Name == name && (!live || button.Interactable) ? button : null;
    }

    private void Activate(UIButton button)
    {
        Unfocus();
        button.PressedAt = time.RealTime;
        Guard(button, "press", static b => b.OnClick?.Invoke());
    }

    private static void Guard<T>(T e, string what, Action<T> handler)
        where T : UIElement
    {
        try
        {
            handler(e);
        }
        catch (Exception ex)
        {
            CoinPusher.Engine.Log.Error($"{e.Name} {what} failed: {ex}");
        }
    }

    private void SetHover(UIElement? control)
    {
        Hovered = control;
        var button = control as UIButton;
        if (ReferenceEquals(button, hoveredButton))
        {
            return;
        }

        if (hoveredButton is not null)
        {
            hoveredButton.Hovered = false;
        }

        hoveredButton = button;
        if (button is not null)
        {
            button.Hovered = true;
        }
    }

    /// <summary>Attached under the root, active all the way up and in no hiding screen.</summary>
    private bool IsLive(UIElement e)
    {
        for (var x = e; x is not null; x = x.Parent)
        {
            if (!x.Active || x.Hiding)
            {
                return false;
            }

            if (ReferenceEquals(x, Root))
            {
                return true;
            }
        }

        return false;
    }
}
