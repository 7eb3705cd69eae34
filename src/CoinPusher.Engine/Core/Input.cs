// Input as the game sees it: the primary pointer (pressed this frame, held, screen position), the back key and
// keyboard keys. The host fills it before each frame; tests set it by hand.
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
}

public sealed class InputState
{
    private readonly HashSet<InputKey> pressed = [];

    /// <summary>The primary pointer went down this frame (and the UI did not take it).</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went down this frame, taken by the UI or not.</summary>
    public bool PointerPressedRaw { get; private set; }

    public bool PointerDown { get; set; }

    public Vector2 PointerPosition { get; set; }

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool BackPressed { get; set; }

    /// <summary>Only the first touch counts as a press when off; a mouse has one pointer anyway.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public void Press(Vector2 position)
    {
        PointerPosition = position;
        PointerPressed = true;
        PointerPressedRaw = true;
        PointerDown = true;
    }

    public void PressKey(InputKey key) => pressed.Add(key);

    public bool KeyPressed(InputKey key) => pressed.Contains(key);

    /// <summary>The UI handled the press; the table must not see it.</summary>
    public void ConsumePress() => PointerPressed = false;

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerPressedRaw = false;
        BackPressed = false;
        pressed.Clear();
    }
}
