// The controls beyond buttons: a horizontal slider (volume) and a one-line text field (the player's name).
// The canvas routes presses, drags and typing to them (see UICanvas); the renderer draws them.
using System.Numerics;

namespace CoinPusher.Engine.UI;

/// <summary>
/// A horizontal slider: a track, its fill up to the value and a round knob as tall as the element. A press on it
/// sets the value under the pointer and a drag follows the pointer until release.
/// </summary>
public class UISlider : UIElement
{
    private float value;

    public UISlider(string name, Action<float>? onValueChanged = null)
        : base(name)
    {
        OnValueChanged = onValueChanged;
        Size = new Vector2(600, 64);
    }

    /// <summary>0..1; setting it from code does not call <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set => this.value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Called on every change the player makes (a press or a drag).</summary>
    public Action<float>? OnValueChanged { get; set; }

    public bool Interactable { get; set; } = true;

    public Vector4 TrackColor { get; set; } = new(0f, 0f, 0.05f, 0.55f);

    public Vector4 FillColor { get; set; } = new(1f, 0.85f, 0.3f, 1f);

    public Vector4 FillColorBottom { get; set; } = new(0.95f, 0.55f, 0.08f, 1f);

    public Vector4 KnobColor { get; set; } = Vector4.One;

    public Vector4 OutlineColor { get; set; } = new(1f, 0.8f, 0.25f, 1f);

    /// <summary>The player is dragging the knob.</summary>
    public bool Dragging { get; internal set; }

    protected internal override bool IsControl => Interactable;

    /// <summary>The value under a point in the slider's own layout space: the knob's centre never leaves the element.</summary>
    public float ValueAt(Vector2 localPoint)
    {
        var knob = Rect.Height / 2f;
        var travel = Rect.Width - 2f * knob;
        if (travel <= 0.5f)
        {
            return localPoint.X >= Rect.Center.X ? 1f : 0f;
        }

        return Math.Clamp((localPoint.X - Rect.X - knob) / travel, 0f, 1f);
    }

    /// <summary>A change made by the player: the handler hears of it only when the value moved.</summary>
    internal void SetByPlayer(float v)
    {
        var old = value;
        Value = v;
        if (value != old)
        {
            try
            {
                OnValueChanged?.Invoke(value);
            }
            catch (Exception e)
            {
                CoinPusher.Engine.Log.Error($"Slider {Name} failed: {e}");
            }
        }
    }
}

/// <summary>
/// One line of text the player types into. A press on it focuses it, a press elsewhere lets go. While focused it
/// takes the typed characters (filtered by <see cref="Accepts"/>, at most <see cref="MaxLength"/>), Backspace,
/// Enter (submit) and Escape (cancel), and the keys that type (Space, letters, + and −) act on nothing else.
/// </summary>
public class UITextField : UIElement
{
    private string text = "";
    private int maxLength = 32;
    private bool focused;

    public UITextField(string name)
        : base(name)
    {
        Size = new Vector2(700, 96);
    }

    public string Text
    {
        get => text;
        set => text = Clip(value ?? "");
    }

    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the field holds (0 or less: no limit).</summary>
    public int MaxLength
    {
        get => maxLength;
        set
        {
            maxLength = value;
            text = Clip(text);
        }
    }

    /// <summary>Which typed characters are kept (null: every printable one).</summary>
    public Func<char, bool>? Accepts { get; set; }

    public bool Focused
    {
        get => focused;
        set
        {
            if (value && !focused)
            {
                FocusChanged = true;
            }

            focused = value;
        }
    }

    /// <summary>Enter while focused, with the text.</summary>
    public Action<string>? OnSubmit { get; set; }

    /// <summary>Escape while focused (the Escape then reaches nothing else).</summary>
    public Action? OnCancel { get; set; }

    /// <summary>After every change the player makes.</summary>
    public Action<string>? OnTextChanged { get; set; }

    public bool Interactable { get; set; } = true;

    public float FontSize { get; set; } = 44;

    public Vector4 TextColor { get; set; } = Vector4.One;

    public Vector4 PlaceholderColor { get; set; } = new(1f, 1f, 1f, 0.45f);

    public Vector4 BackgroundColor { get; set; } = new(0.06f, 0.03f, 0.14f, 0.92f);

    public Vector4 OutlineColor { get; set; } = new(0.55f, 0.45f, 0.8f, 1f);

    /// <summary>The outline while focused.</summary>
    public Vector4 FocusColor { get; set; } = new(1f, 0.8f, 0.25f, 1f);

    /// <summary>The world's real time focus came, so the caret's blink starts lit.</summary>
    public double FocusedAt { get; internal set; }

    protected internal override bool IsControl => Interactable;

    /// <summary>Focus was given since the canvas last looked (by a press or by code).</summary>
    internal bool FocusChanged { get; set; }

    /// <summary>Adds typed characters: control characters, refused ones and those past the limit are dropped.</summary>
    internal bool Insert(string typed)
    {
        var changed = false;
        foreach (var rune in typed.EnumerateRunes())
        {
            if (System.Text.Rune.IsControl(rune))
            {
                continue;
            }

            var chars = rune.ToString();
            if (Accepts is { } accepts && (chars.Length != 1 || !Safe(accepts, chars[0])))
            {
                continue;
            }

            if (maxLength > 0 && text.Length + chars.Length > maxLength)
            {
                break;
            }

            text += chars;
            changed = true;
        }

        return changed;
    }

    /// <summary>Removes the last character (a surrogate pair as one).</summary>
    internal bool DeleteLast()
    {
        if (text.Length == 0)
        {
            return false;
        }

        var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        text = text[..^cut];
        return true;
    }

    private bool Safe(Func<char, bool> accepts, char c)
    {
        try
        {
            return accepts(c);
        }
        catch (Exception e)
        {
            CoinPusher.Engine.Log.Error($"Text field {Name} filter failed: {e}");
            return false;
        }
    }

    private string Clip(string s)
    {
        if (maxLength <= 0 || s.Length <= maxLength)
        {
            return s;
        }

        var cut = maxLength;
        if (char.IsHighSurrogate(s[cut - 1]))
        {
            cut--;
        }

        return s[..cut];
    }
}
