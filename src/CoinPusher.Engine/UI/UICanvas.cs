// The root of the UI: a 1920x1080 reference canvas scaled uniformly to fit the window; the canvas grows on the
// longer side so edge-anchored elements stay at the window's edges.
using System.Numerics;

namespace CoinPusher.Engine.UI;

public sealed class UICanvas
{
    public static readonly Vector2 ReferenceSize = new(1920, 1080);

    private readonly GameTime time;

    /// <summary>Presses are stamped with the world's real time, so the pressed look follows the frames handed in.</summary>
    public UICanvas(GameTime time)
    {
        this.time = time;
        Root = new UIElement("Canvas") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = ReferenceSize };
    }

    public UIElement Root { get; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public Vector2 ScreenSize { get; private set; } = ReferenceSize;

    public void Layout(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        ScaleFactor = MathF.Max(1e-3f, MathF.Min(screenSize.X / ReferenceSize.X, screenSize.Y / ReferenceSize.Y));
        Root.Size = screenSize / ScaleFactor;
        Root.Layout(new UIRect(0, 0, Root.Size.X, Root.Size.Y), 1f, 1f);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    /// <summary>The topmost element under a screen point that takes presses (an interactable button or a blocker).</summary>
    public UIElement? HitTest(Vector2 screenPoint)
    {
        var p = ScreenToCanvas(screenPoint);
        return HitTest(Root, p);
    }

    private static UIElement? HitTest(UIElement e, Vector2 p)
    {
        if (!e.Active || e.EffectiveAlpha <= 0.01f)
        {
            return null;
        }

        for (var i = e.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(e.Children[i], p);
            if (hit is not null)
            {
                return hit;
            }
        }

        if (!e.Rect.Contains(p))
        {
            return null;
        }

        return e switch
        {
            UIButton b when b.Interactable => b,
            _ when e.BlocksPointer => e,
            _ => null,
        };
    }

    /// <summary>Routes this frame's press: a press on the UI is consumed and never reaches the table.</summary>
    internal void ProcessPointer(InputState input)
    {
        Layout(input.ScreenSize);
        UpdateHover(Root, ScreenToCanvas(input.PointerPosition));
        if (!input.PointerPressed)
        {
            return;
        }

        var hit = HitTest(input.PointerPosition);
        if (hit is null)
        {
            return;
        }

        input.ConsumePress();
        if (hit is UIButton button)
        {
            Press(button);
        }
    }

    /// <summary>Clicks a button by name as a player would (tests, the bot, keyboard shortcuts).</summary>
    public bool Click(string name)
    {
        if (Root.Find(name) is UIButton { Interactable: true } button && button.ActiveInHierarchy)
        {
            Press(button);
            return true;
        }

        return false;
    }

    private void Press(UIButton button)
    {
        button.PressedAt = time.RealTime;
        try
        {
            button.OnClick?.Invoke();
        }
        catch (Exception e)
        {
            CoinPusher.Engine.Log.Error($"Button {button.Name} failed: {e}");
        }
    }

    private static void UpdateHover(UIElement e, Vector2 p)
    {
        if (e is UIButton b)
        {
            b.Hovered = b.Interactable && e.ActiveInHierarchy && e.Rect.Contains(p);
        }

        // Runs for every element every frame: index the list, as a foreach over the interface boxes an enumerator.
        var children = e.Children;
        for (var i = 0; i < children.Count; i++)
        {
            UpdateHover(children[i], p);
        }
    }
}
