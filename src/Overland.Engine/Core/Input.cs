using System.Numerics;
using System.Text;

namespace Overland.Engine;

/// <summary>Keyboard keys the engine knows.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadEnter,
    Count,
}

/// <summary>Gamepad buttons (an Xbox-style layout).</summary>
public enum PadButton { South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight, Count }

/// <summary>Gamepad axes, each in [-1, 1] (triggers in [0, 1]).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>
/// What the host read from the devices this frame; tests write it directly. Presses and releases
/// are kept as they happen, so a key or button pressed and released before a frame runs still
/// counts as pressed (and released) in that frame.
/// </summary>
public sealed class InputState
{
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] keyPressed = new bool[(int)Key.Count];
    readonly bool[] keyReleased = new bool[(int)Key.Count];
    readonly bool[] keyUsed = new bool[(int)Key.Count];
    readonly bool[] mouse = new bool[3];
    readonly bool[] prevMouse = new bool[3];
    readonly bool[] mousePressed = new bool[3];
    readonly bool[] mouseReleased = new bool[3];
    readonly bool[] pad = new bool[(int)PadButton.Count];
    readonly bool[] prevPad = new bool[(int)PadButton.Count];
    readonly float[] axes = new float[(int)PadAxis.Count];
    readonly StringBuilder typed = new();
    string typedThisFrame = "";

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; private set; }
    Vector2 lastMouse;
    public float MouseWheel { get; set; }
    public bool GamepadConnected { get; set; }

    /// <summary>
    /// The UI holds the keyboard this frame (a dialog is open or a text field is being edited):
    /// the game's own key reads through <see cref="Input"/> see no key.
    /// </summary>
    public bool KeyboardTaken { get; set; }

    public void SetKey(Key k, bool down)
    {
        int i = (int)k;
        if (down && !keys[i]) keyPressed[i] = true;
        else if (!down && keys[i]) keyReleased[i] = true;
        keys[i] = down;
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button < 0 || button >= 3) return;
        if (down && !mouse[button]) mousePressed[button] = true;
        else if (!down && mouse[button]) mouseReleased[button] = true;
        mouse[button] = down;
    }

    public void SetPadButton(PadButton b, bool down) => pad[(int)b] = down;
    public void SetPadAxis(PadAxis a, float v) => axes[(int)a] = v;
    /// <summary>Adds typed characters; they are visible for one frame.</summary>
    public void Type(string text) => typed.Append(text);
    public void Type(char c) => typed.Append(c);

    /// <summary>Marks a key's press as handled by the UI this frame: the game's key reads do not see it.</summary>
    public void UseKey(Key k) => keyUsed[(int)k] = true;
    public bool IsKeyUsed(Key k) => keyUsed[(int)k];

    public bool GetKey(Key k) => keys[(int)k];
    /// <summary>The key went down this frame (also when it came up again before the frame).</summary>
    public bool GetKeyDown(Key k) => keyPressed[(int)k];
    public bool GetKeyUp(Key k) => keyReleased[(int)k];
    public bool GetMouseButton(int b) => b >= 0 && b < 3 && mouse[b];
    /// <summary>The button went down this frame (also when it came up again before the frame).</summary>
    public bool GetMouseButtonDown(int b) => b >= 0 && b < 3 && mousePressed[b];
    public bool GetMouseButtonUp(int b) => b >= 0 && b < 3 && mouseReleased[b];
    /// <summary>The button was held when this frame began (so a release this frame came before any press).</summary>
    public bool WasMouseButtonHeld(int b) => b >= 0 && b < 3 && prevMouse[b];
    public bool GetPadButton(PadButton b) => pad[(int)b];
    public bool GetPadButtonDown(PadButton b) => pad[(int)b] && !prevPad[(int)b];
    public float GetPadAxis(PadAxis a) => axes[(int)a];
    public string InputString => typedThisFrame;

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < keyPressed.Length; i++) if (keyPressed[i]) return true;
            for (int i = 0; i < 3; i++) if (mousePressed[i]) return true;
            return false;
        }
    }

    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < keys.Length; i++) if (keys[i]) return true;
            return false;
        }
    }

    /// <summary>Called by the engine at the start of a frame, after the host wrote the new device state.</summary>
    internal void BeginFrame()
    {
        typedThisFrame = typed.Length == 0 ? "" : typed.ToString();
        typed.Clear();
        MouseDelta = MousePosition - lastMouse;
        lastMouse = MousePosition;
    }

    /// <summary>Called at the end of a frame: this frame's state becomes the previous one.</summary>
    internal void EndFrame()
    {
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(keyUsed);
        Array.Copy(mouse, prevMouse, mouse.Length);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        Array.Copy(pad, prevPad, pad.Length);
        MouseWheel = 0f;
        KeyboardTaken = false;
    }

    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouse);
        Array.Clear(pad);
        Array.Clear(axes);
    }
}

/// <summary>Keyboard, mouse and gamepad of the current frame. Mouse positions are window pixels, origin top-left.</summary>
public static class Input
{
    static InputState S => EngineCore.Require().InputState;

    // the game's key reads: nothing while the UI holds the keyboard, and no press the UI acted on
    public static bool GetKey(Key k) { var s = S; return !s.KeyboardTaken && s.GetKey(k); }
    public static bool GetKeyDown(Key k) { var s = S; return !s.KeyboardTaken && !s.IsKeyUsed(k) && s.GetKeyDown(k); }
    public static bool GetKeyUp(Key k) { var s = S; return !s.KeyboardTaken && s.GetKeyUp(k); }
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float MouseWheel => S.MouseWheel;
    public static string InputString => S.InputString;
    public static bool AnyKey => !S.KeyboardTaken && S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static bool GamepadConnected => S.GamepadConnected;
    public static bool GetPadButton(PadButton b) => S.GetPadButton(b);
    public static bool GetPadButtonDown(PadButton b) => S.GetPadButtonDown(b);
    public static float GetPadAxis(PadAxis a) => S.GetPadAxis(a);
    public static bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public static bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
}
