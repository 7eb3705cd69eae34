using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;
using CoinPusher.Engine.UI;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>Pieces the quest, wheel and slot screens share: counters, badges, looping animations.</summary>
public static class MinigameWidgets
{
    /// <summary>
    /// An animator with one state that plays until stopped: <paramref name="apply"/> gets the state's time in
    /// seconds (scaled by the animator's speed); <paramref name="rest"/> puts the pose back when it stops.
    /// </summary>
    public static Animator Endless(World world, string name, string state, Action<float> apply, Action rest)
    {
        var animator = world.CreateObject(name).AddComponent<Animator>();
        animator.Define(state, float.MaxValue, (_, k) =>
        {
            if (k >= 1f)
            {
                rest();
            }
            else
            {
                apply(animator.StateTime);
            }
        });
        return animator;
    }

    /// <summary>A pill with an icon and a number, kept equal to the HUD's counter (where flying icons land).</summary>
    public static UIImage Counter(World world, string name, string icon, Vector2 anchor, Vector2 position, Func<UIText?> source, Vector4 colour)
    {
        var pill = Pill(name, anchor, position, new Vector2(290, 92));
        pill.Add(Icon(name + "Icon", icon, Left, new Vector2(-16, 0), 104));
        var text = pill.Add(Label(name + "Text", "0", 58, Left, new Vector2(104, 0), new Vector2(170, 86), TextAlign.Left));
        text.Color = colour;
        world.CreateObject(name + "Mirror").AddComponent(new TextMirror(source, text));
        return pill;
    }

    /// <summary>A round red badge with a mark, in a button's top-right corner; starts hidden.</summary>
    public static UIImage Badge(UIElement on, string name, string mark = "!", float size = 48)
    {
        var badge = on.Add(new UIImage(name)
        {
            Anchor = TopRight,
            Pivot = Center,
            Position = new Vector2(-size * 0.3f, size * 0.3f),
            Size = new Vector2(size, size),
            Color = Red,
            GradientBottom = RedDark,
            CornerRadius = size / 2,
            OutlineColor = White,
            OutlineWidth = 3,
            Active = false,
            Tag = "pulse",
        });
        badge.Add(Label(name + "Text", mark, size * 0.72f, Center, new Vector2(0, 1), new Vector2(size, size)));
        return badge;
    }

    /// <summary>A circle (or a wedge of one, clockwise from the top, when <paramref name="fill"/> is below 1).</summary>
    public static UIImage Disc(string name, float diameter, Vector4 top, Vector4 bottom, float fill = 1f, float rotation = 0f) => new(name)
    {
        Anchor = Center,
        Pivot = Center,
        Size = new Vector2(diameter, diameter),
        CornerRadius = diameter / 2,
        Color = top,
        GradientBottom = bottom,
        FillAmount = fill,
        FillMethod = FillMethod.Radial,
        Rotation = rotation,
    };

    /// <summary>Runs <paramref name="action"/> every frame while the stage lives (a screen's own small upkeep).</summary>
    public static void EveryFrame(World world, string name, Action action) =>
        world.CreateObject(name).AddComponent(new FrameAction(action));

    private sealed class FrameAction(Action action) : Component
    {
        protected override void Update() => action();
    }

    /// <summary>Copies one text into another every frame.</summary>
    private sealed class TextMirror(Func<UIText?> source, UIText target) : Component
    {
        protected override void Update()
        {
            if (source() is { } from && !ReferenceEquals(from.Text, target.Text))
            {
                target.Text = from.Text;
            }
        }
    }
}
