using System.Numerics;
using CoinPusher.Engine.UI;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// The look every screen shares: the palette, and the pieces screens are built from (pills, labels, buttons,
/// round icon buttons, popups with a ribbon, full-screen panels, switches). All sizes are reference-canvas pixels.
/// </summary>
public static class ScreenStyle
{
    public static readonly Vector4 Gold = new(1f, 0.8f, 0.2f, 1f);
    public static readonly Vector4 GoldDark = new(0.85f, 0.5f, 0.05f, 1f);
    public static readonly Vector4 Panel = new(0.1f, 0.06f, 0.2f, 0.82f);
    public static readonly Vector4 PanelEdge = new(1f, 0.8f, 0.25f, 1f);
    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 Cream = new(1f, 0.95f, 0.78f, 1f);
    public static readonly Vector4 Muted = new(0.78f, 0.72f, 0.95f, 1f);
    public static readonly Vector4 Green = new(0.3f, 0.85f, 0.35f, 1f);
    public static readonly Vector4 GreenDark = new(0.1f, 0.55f, 0.2f, 1f);
    public static readonly Vector4 Red = new(0.95f, 0.3f, 0.3f, 1f);
    public static readonly Vector4 RedDark = new(0.7f, 0.1f, 0.18f, 1f);
    public static readonly Vector4 Blue = new(0.35f, 0.7f, 1f, 1f);
    public static readonly Vector4 BlueDark = new(0.12f, 0.35f, 0.85f, 1f);
    public static readonly Vector4 Violet = new(0.55f, 0.4f, 0.95f, 1f);
    public static readonly Vector4 VioletDark = new(0.3f, 0.15f, 0.65f, 1f);
    public static readonly Vector4 BoxTop = new(0.28f, 0.12f, 0.5f, 0.98f);
    public static readonly Vector4 BoxBottom = new(0.12f, 0.05f, 0.3f, 0.98f);
    public static readonly Vector4 Inset = new(0.05f, 0.02f, 0.14f, 0.55f);
    public static readonly Vector4 Shade = new(0f, 0f, 0.05f, 0.55f);
    public static readonly Vector4 KeyBlue = new(0.6f, 0.95f, 1f, 1f);

    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 TopCenter = new(0.5f, 0);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);

    /// <summary>A screen filling the canvas (its children are laid out on the full window).</summary>
    public static UIElement Full(string name) => new(name) { Anchor = Center, Pivot = Center, Size = UICanvas.ReferenceSize, Stretch = true };

    /// <summary>The dimmed backdrop of a screen or popup; it takes the presses that miss the controls.</summary>
    public static UIImage Backdrop(float alpha = 0.55f) => new("Shade")
    {
        Anchor = TopLeft,
        Pivot = TopLeft,
        Size = UICanvas.ReferenceSize,
        Color = Shade with { W = alpha },
        BlocksPointer = true,
        Stretch = true,
    };

    public static UIImage Pill(string name, Vector2 anchor, Vector2 position, Vector2 size) => new(name)
    {
        Anchor = anchor,
        Pivot = anchor,
        Position = position,
        Size = size,
        Color = Panel,
        CornerRadius = size.Y / 2,
        OutlineColor = PanelEdge,
        OutlineWidth = 4,
    };

    public static UIImage Icon(string name, string sprite, Vector2 anchor, Vector2 position, float size) => new(name)
    {
        Sprite = sprite,
        Anchor = anchor,
        Pivot = anchor == Left ? Left : Center,
        Position = position,
        Size = new Vector2(size, size),
    };

    public static UIText Label(string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.Center) => new(name, text)
    {
        FontSize = fontSize,
        Anchor = anchor,
        Pivot = anchor,
        Position = position,
        Size = size,
        Align = align,
        Outline = 3,
    };

    /// <summary>A big title in the title screen's gold with a deep red outline.</summary>
    public static UIText Title(string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var t = Label(name, text, fontSize, anchor, position, size);
        t.Color = Gold;
        t.Outline = fontSize / 14f;
        t.OutlineColor = new Vector4(0.45f, 0.1f, 0.05f, 1f);
        return t;
    }

    /// <summary>A rounded, glossy text button; with no handler it is drawn inert.</summary>
    public static UIButton Button(string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, Vector4 top, Vector4 bottom, float fontSize)
    {
        var b = new UIButton(name, onClick)
        {
            Anchor = anchor,
            Pivot = anchor,
            Position = position,
            Size = size,
            Color = top,
            GradientBottom = bottom,
            CornerRadius = size.Y * 0.3f,
            OutlineColor = new Vector4(1f, 1f, 1f, 0.9f),
            OutlineWidth = 5,
            Interactable = onClick is not null,
        };
        b.Add(new UIText(name + "Label", text) { FontSize = fontSize, Anchor = Center, Pivot = Center, Size = size, Outline = 4 });
        return b;
    }

    public static UIButton GreenButton(string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, float fontSize = 56) =>
        Button(name, text, anchor, position, size, onClick, Green, GreenDark, fontSize);

    public static UIButton RedButton(string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, float fontSize = 56) =>
        Button(name, text, anchor, position, size, onClick, Red, RedDark, fontSize);

    public static UIButton BlueButton(string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, float fontSize = 56) =>
        Button(name, text, anchor, position, size, onClick, Blue, BlueDark, fontSize);

    /// <summary>A round icon button; with no handler it is drawn inert (its screen is not in the game yet).</summary>
    public static UIButton RoundButton(string name, string? icon, Vector2 anchor, Vector2 position, Action? onClick, float size = 120)
    {
        var b = new UIButton(name, onClick)
        {
            Anchor = anchor,
            Pivot = anchor == BottomCenter || anchor == Center ? Center : anchor,
            Position = position,
            Size = new Vector2(size, size),
            Color = new Vector4(0.25f, 0.15f, 0.45f, 0.95f),
            GradientBottom = new Vector4(0.12f, 0.06f, 0.28f, 0.95f),
            CornerRadius = size / 2,
            OutlineColor = PanelEdge,
            OutlineWidth = 4,
            Interactable = onClick is not null,
        };
        if (icon is not null)
        {
            b.Add(new UIImage(name + "Icon") { Sprite = icon, Anchor = Center, Pivot = Center, Size = new Vector2(size * 0.68f, size * 0.68f) });
        }

        return b;
    }

    /// <summary>The round red close button in a box's top-right corner.</summary>
    public static UIButton CloseButton(string name, Action? onClick, float size = 100)
    {
        var b = RoundButton(name, "icon_close", TopRight, Vector2.Zero, onClick, size);
        b.Pivot = Center;
        b.Position = new Vector2(-size * 0.3f, size * 0.3f);
        b.Color = Red;
        b.GradientBottom = RedDark;
        b.OutlineColor = White;
        return b;
    }

    /// <summary>The framed purple box of popups and full screens.</summary>
    public static UIImage Box(string name, Vector2 size, Vector2 position = default) => new(name)
    {
        Anchor = Center,
        Pivot = Center,
        Position = position,
        Size = size,
        Color = BoxTop,
        GradientBottom = BoxBottom,
        CornerRadius = 48,
        OutlineColor = PanelEdge,
        OutlineWidth = 6,
        BlocksPointer = true,
    };

    /// <summary>The red ribbon with a title across the top edge of a box.</summary>
    public static UIImage Ribbon(UIElement box, string title, float width, Vector4? top = null, Vector4? bottom = null)
    {
        var ribbon = box.Add(new UIImage("Ribbon")
        {
            Anchor = TopCenter,
            Pivot = Center,
            Size = new Vector2(width, 110),
            Color = top ?? new Vector4(1f, 0.35f, 0.35f, 1f),
            GradientBottom = bottom ?? new Vector4(0.75f, 0.1f, 0.2f, 1f),
            CornerRadius = 30,
            OutlineColor = PanelEdge,
            OutlineWidth = 5,
        });
        ribbon.Add(new UIText("Title", title) { FontSize = 66, Anchor = Center, Pivot = Center, Size = ribbon.Size, Outline = 5 });
        return ribbon;
    }

    /// <summary>A popup: a dimmed backdrop and a centred box with a ribbon title.</summary>
    public static UIElement Popup(string name, string title, Vector2 size, out UIImage box)
    {
        var screen = Full(name);
        screen.Add(Backdrop());
        box = screen.Add(Box("Box", size));
        Ribbon(box, title, Math.Min(size.X * 0.8f, 760));
        return screen;
    }

    /// <summary>A darker rounded well inside a box, grouping a few controls.</summary>
    public static UIImage Well(string name, Vector2 anchor, Vector2 position, Vector2 size) => new(name)
    {
        Anchor = anchor,
        Pivot = anchor,
        Position = position,
        Size = size,
        Color = Inset,
        CornerRadius = 30,
        OutlineColor = new Vector4(1f, 0.8f, 0.25f, 0.35f),
        OutlineWidth = 3,
    };

    /// <summary>
    /// One state of an on/off switch: a pill in the state's colour with its word and a knob on that side. A switch
    /// is two of these in one place, exactly one active; pressing the shown one switches to the other.
    /// </summary>
    public static UIButton SwitchState(string name, bool on, Vector2 anchor, Vector2 position, Action onClick)
    {
        var size = new Vector2(200, 84);
        var b = new UIButton(name, onClick)
        {
            Anchor = anchor,
            Pivot = anchor,
            Position = position,
            Size = size,
            Color = on ? Green : new Vector4(0.45f, 0.4f, 0.55f, 1f),
            GradientBottom = on ? GreenDark : new Vector4(0.25f, 0.2f, 0.35f, 1f),
            CornerRadius = size.Y / 2,
            OutlineColor = new Vector4(1f, 1f, 1f, 0.9f),
            OutlineWidth = 4,
        };
        b.Add(new UIImage(name + "Knob")
        {
            Anchor = on ? Right : Left,
            Pivot = on ? Right : Left,
            Position = new Vector2(on ? -8 : 8, 0),
            Size = new Vector2(68, 68),
            Color = White,
            GradientBottom = new Vector4(0.85f, 0.85f, 0.9f, 1f),
            CornerRadius = 34,
        });
        b.Add(new UIText(name + "Label", on ? "ON" : "OFF")
        {
            FontSize = 40,
            Anchor = on ? Left : Right,
            Pivot = on ? Left : Right,
            Position = new Vector2(on ? 26 : -26, 0),
            Size = new Vector2(110, 70),
            Align = on ? TextAlign.Left : TextAlign.Right,
            Outline = 3,
        });
        return b;
    }
}
