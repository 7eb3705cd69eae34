// Input as the game sees it: the primary pointer (pressed this frame, held, released, screen position), the back
// key, keyboard keys and the characters typed. The host fills it before each frame; tests and scripts set it by
// hand. A press and a release in the same frame are one click: the press still counts.
// A focused text field consumes the keys it uses (typing, Enter, Backspace, Escape): the game sees them no more.
using System.Numerics;

namespace CoinPusher.Engine;

public enum InputKey
{
    Space,
    S,
    Plus,
    Minus,
    F1,
    F11,
    Escape,
    H,
    M,
    Enter,
    Backspace,
}

public sealed class InputState
{
    private readonly HashSet<InputKey> pressed = [];
    private readonly HashSet<InputKey> consumed = [];
    private string typed = "";

    /// <summary>The primary pointer went down this frame (and the UI did not take it).</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went down this frame, taken by the UI or not.</summary>
    public bool PointerPressedRaw { get; private set; }

    /// <summary>This frame's press came from a key (Space presses at the cursor), not from the pointer.</summary>
    public bool PressByKey { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    public bool PointerDown { get; set; }

    public Vector2 PointerPosition { get; set; }

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The back key (Escape) was pressed this frame and nothing consumed it.</summary>
    public bool BackPressed { get; set; }

    /// <summary>Only the first touch counts as a press when off; a mouse has one pointer anyway.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Characters typed this frame (after a focused text field took them they are still listed here).</summary>
    public string TypedText => typed;

    /// <summary>A press this frame at <paramref name="position"/>; also a quick click whose release follows at once.</summary>
    public void Press(Vector2 position, bool byKey = false)
    {
        PointerPosition = position;
        PointerPressed = true;
        PointerPressedRaw = true;
        PressByKey = byKey;
        if (!byKey)
        {
            PointerDown = true;
        }
    }

    /// <summary>The pointer went up (after a press in this frame or an earlier one).</summary>
    public void Release()
    {
        PointerDown = false;
        PointerReleased = true;
    }

    public void PressKey(InputKey key)
    {
        pressed.Add(key);
        if (key == InputKey.Escape)
        {
            BackPressed = true;
        }
    }

    /// <summary>The key was pressed this frame and nothing consumed it.</summary>
    public bool KeyPressed(InputKey key) => pressed.Contains(key);

    /// <summary>A focused text field took the key this frame.</summary>
    public bool KeyConsumed(InputKey key) => consumed.Contains(key);

    public void ConsumeKey(InputKey key)
    {
        if (pressed.Remove(key))
        {
            consumed.Add(key);
            if (key == InputKey.Escape)
            {
                BackPressed = false;
            }
        }
    }

    /// <summary>Adds typed characters (the host's text input, tests, scripts).</summary>
    public void Type(string text) => typed += text;

    /// <summary>The UI handled the press; the table must not see it.</summary>
    public void ConsumePress() => PointerPressed = false;

    /// <summary>The press never happened for anyone (a Space typed into a text field).</summary>
    internal void CancelPress()
    {
        PointerPressed = false;
        PointerPressedRaw = false;
        PressByKey = false;
    }

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerPressedRaw = false;
        PressByKey = false;
        PointerReleased = false;
        BackPressed = false;
        pressed.Clear();
        consumed.Clear();
        typed = "";
    }
}
