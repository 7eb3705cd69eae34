// The retained UI model: elements laid out on a 1920x1080 reference canvas that is scaled to the window.
// Coordinates: origin top-left, y down, in reference pixels. An element sits at its parent's anchor point
// (0..1 of the parent's rectangle) plus Position, offset by its pivot (0..1 of its own size). Scale and alpha
// multiply down the tree. The renderer draws elements in tree order: later siblings on top.
// Rotation turns an element and its children about its pivot; layout keeps each Rect unrotated and records the
// turn in ToCanvas, which hit tests undo and the renderer applies. ClipChildren keeps children (their drawing and
// their hits) inside the element's rectangle.
using System.Numerics;

namespace CoinPusher.Engine.UI;

public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial,
}

public class UIElement
{
    private readonly List<UIElement> children = [];

    public UIElement(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public UIElement? Parent { get; private set; }

    public IReadOnlyList<UIElement> Children => children;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    public float Scale { get; set; } = 1f;

    public float Alpha { get; set; } = 1f;

    public bool Active { get; set; } = true;

    /// <summary>Degrees, clockwise on screen, about the pivot; children turn with it.</summary>
    public float Rotation { get; set; }

    /// <summary>Children are drawn, and take presses, only inside this element's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Takes presses that land on it, so they never reach the table (popups' backgrounds).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Fills the parent's rectangle whatever its own size (full-screen layers and shades).</summary>
    public bool Stretch { get; set; }

    /// <summary>Free slot for the game (a component it belongs to, a sprite index).</summary>
    public object? Tag { get; set; }

    /// <summary>Rectangle on the canvas from the last layout.</summary>
    public UIRect Rect { get; internal set; }

    public float EffectiveAlpha { get; internal set; } = 1f;

    public float EffectiveScale { get; internal set; } = 1f;

    /// <summary>Maps the unrotated layout space of <see cref="Rect"/> to the canvas: this element's and its parents' turns.</summary>
    public Matrix3x2 ToCanvas { get; internal set; } = Matrix3x2.Identity;

    /// <summary>This element's turn plus its parents', in degrees.</summary>
    public float EffectiveRotation { get; internal set; }

    /// <summary>Set on a screen while its hide animation runs: nothing inside it takes a press.</summary>
    internal bool Hiding { get; set; }

    /// <summary>Set on a screen while its show animation runs: it takes presses however faint it still is.</summary>
    internal bool Showing { get; set; }

    /// <summary>A control the player can use (an interactable button, slider or text field): it takes presses.</summary>
    protected internal virtual bool IsControl => false;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
            {
                if (!e.Active)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public T Add<T>(T child)
        where T : UIElement
    {
        child.Parent?.children.Remove(child);
        child.Parent = this;
        children.Add(child);
        return child;
    }

    public void Remove(UIElement child)
    {
        if (children.Remove(child))
        {
            child.Parent = null;
        }
    }

    public void RemoveFromParent() => Parent?.Remove(this);

    /// <summary>Finds a descendant (or this) by name, depth first.</summary>
    public UIElement? Find(string name)
    {
        if (Name == name)
        {
            return this;
        }

        foreach (var c in children)
        {
            var found = c.Find(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T? Find<T>(string name)
        where T : UIElement => Find(name) as T;

    /// <summary>A canvas point in this element's unrotated layout space (where <see cref="Rect"/> lives).</summary>
    public Vector2 FromCanvas(Vector2 canvasPoint)
    {
        if (ToCanvas.IsIdentity || !Matrix3x2.Invert(ToCanvas, out var inverse))
        {
            return canvasPoint;
        }

        return Vector2.Transform(canvasPoint, inverse);
    }

    /// <summary>The canvas point lies on this element as drawn (rotation included).</summary>
    public bool Contains(Vector2 canvasPoint) => Rect.Contains(FromCanvas(canvasPoint));

    internal void Layout(UIRect parentRect, float parentScale, float parentAlpha, Matrix3x2 parentToCanvas, float parentRotation)
    {
        var s = parentScale * Scale;
        if (Stretch)
        {
            Size = new Vector2(parentRect.Width, parentRect.Height) / parentScale;
        }

        var size = Size * s;
        var anchorPoint = new Vector2(parentRect.X + Anchor.X * parentRect.Width, parentRect.Y + Anchor.Y * parentRect.Height);
        var topLeft = anchorPoint + Position * parentScale - Pivot * size;
        Rect = new UIRect(topLeft.X, topLeft.Y, size.X, size.Y);
        EffectiveScale = s;
        EffectiveAlpha = parentAlpha * Alpha;
        EffectiveRotation = parentRotation + Rotation;
        ToCanvas = Rotation == 0f
            ? parentToCanvas
            : Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f), topLeft + Pivot * size) * parentToCanvas;

        foreach (var c in children)
        {
            c.Layout(Rect, s, EffectiveAlpha, ToCanvas, EffectiveRotation);
        }
    }

    /// <summary>Helper for building: anchor and pivot at the same point, e.g. (0,0) top-left, (1,0) top-right.</summary>
    public UIElement At(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        Anchor = anchorAndPivot;
        Pivot = anchorAndPivot;
        Position = position;
        Size = size;
        return this;
    }
}

/// <summary>A rectangle of colour or a sprite, with tint, rounded corners and a fill fraction.</summary>
public class UIImage : UIElement
{
    public UIImage(string name)
        : base(name)
    {
    }

    /// <summary>Name of the sprite the renderer draws; null draws a plain (rounded) rectangle.</summary>
    public string? Sprite { get; set; }

    public Vector4 Color { get; set; } = Vector4.One;

    public float CornerRadius { get; set; }

    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Optional outline colour (zero alpha: none).</summary>
    public Vector4 OutlineColor { get; set; }

    public float OutlineWidth { get; set; }

    /// <summary>A vertical gradient: the bottom colour (zero alpha: flat <see cref="Color"/>).</summary>
    public Vector4 GradientBottom { get; set; }
}

public class UIText : UIElement
{
    public UIText(string name, string text = "")
        : base(name)
    {
        Text = text;
    }

    public string Text { get; set; }

    public float FontSize { get; set; } = 40;

    public Vector4 Color { get; set; } = Vector4.One;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Dark outline behind the glyphs for readability on busy backgrounds.</summary>
    public float Outline { get; set; }

    public Vector4 OutlineColor { get; set; } = new(0, 0, 0, 0.8f);
}

/// <summary>A clickable image. A press on an interactable button calls <see cref="OnClick"/>.</summary>
public class UIButton : UIImage
{
    public UIButton(string name, Action? onClick = null)
        : base(name)
    {
        OnClick = onClick;
    }

    public Action? OnClick { get; set; }

    public bool Interactable { get; set; } = true;

    protected internal override bool IsControl => Interactable;

    /// <summary>The pointer is over the button and nothing in front of it (the canvas sets it each frame, for the hover look).</summary>
    public bool Hovered { get; internal set; }

    /// <summary>The world's real time (<see cref="GameTime.RealTime"/>) of the last press, for the pressed look.</summary>
    public double PressedAt { get; internal set; } = double.NegativeInfinity;
}
