using System.Numerics;

namespace Gambitor.Engine;

/// <summary>Keys the game reads. Letters and digits by name; the rest as named.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Escape, Enter, Tab, Backspace, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftAlt, RightAlt, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Home, End, Equal, Minus,
}

/// <summary>Pointer buttons: 0 primary (left mouse or a touch), 1 secondary (right), 2 middle.</summary>
public static class MouseButton
{
    public const int Primary = 0, Secondary = 1, Middle = 2;
}

/// <summary>
/// This frame's input. Pointer positions are in screen pixels, origin at the top-left corner, y down.
/// A press that began over a UI element belongs to the UI: the game-facing button queries
/// (<see cref="GetMouseButtonDown"/>, <see cref="GetMouseButton"/>, <see cref="GetMouseButtonUp"/>) do
/// not see it, from its press to its release, so a press on a panel never reaches the board behind it.
/// Likewise a key the UI's keyboard focus acts on (Tab, the arrows, Enter, Space) is hidden from
/// <see cref="GetKeyDown"/> in that frame. The Raw variants see every press.
/// </summary>
public sealed class InputState
{
    internal const int Buttons = 3;
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    internal readonly bool[] held = new bool[Buttons], down = new bool[Buttons], up = new bool[Buttons];
    internal readonly bool[] ownedByUI = new bool[Buttons];
    internal readonly bool[] keyHeld = new bool[KeyCount], keyDown = new bool[KeyCount], keyUp = new bool[KeyCount];
    /// <summary>Keys whose press this frame the UI's keyboard focus used: the game does not see them go down.</summary>
    internal readonly bool[] keyTaken = new bool[KeyCount];

    public Vector2 PointerPosition { get; internal set; }
    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float Wheel { get; internal set; }
    /// <summary>Whether the pointer is over a UI element that takes pointer input.</summary>
    public bool PointerOverUI { get; internal set; }

    public bool GetMouseButtonDown(int b) => down[b] && !ownedByUI[b];
    public bool GetMouseButton(int b) => held[b] && !ownedByUI[b];
    public bool GetMouseButtonUp(int b) => up[b] && !ownedByUI[b];

    public bool RawButtonDown(int b) => down[b];
    public bool RawButton(int b) => held[b];
    public bool RawButtonUp(int b) => up[b];

    public bool GetKeyDown(Key k) => keyDown[(int)k] && !keyTaken[(int)k];
    /// <summary>Claims this frame's press of a key: the components updated after the caller do not see it go down.</summary>
    public void UseKey(Key k) => keyTaken[(int)k] = true;
    /// <summary>Whether the key went down this frame, whether or not the UI used it.</summary>
    public bool RawKeyDown(Key k) => keyDown[(int)k];
    public bool GetKey(Key k) => keyHeld[(int)k];
    public bool GetKeyUp(Key k) => keyUp[(int)k];

    /// <summary>Called by the UI after its hit test: a press that starts over the UI is the UI's until released.</summary>
    internal void ClaimPressesForUI()
    {
        for (int b = 0; b < Buttons; b++)
            if (down[b]) ownedByUI[b] = PointerOverUI;
    }

    /// <summary>Called when the frame's raw state is in: a claim ends in the frame after its release.</summary>
    internal void ReleaseClaims(bool[] releasedLastFrame)
    {
        for (int b = 0; b < Buttons; b++)
            if (releasedLastFrame[b]) ownedByUI[b] = false;
    }
}

/// <summary>The running engine's input (see <see cref="InputState"/>).</summary>
public static class Input
{
    public static Vector2 MousePosition => Engine.Current.Input.PointerPosition;
    public static bool GetMouseButtonDown(int button) => Engine.Current.Input.GetMouseButtonDown(button);
    public static bool GetMouseButton(int button) => Engine.Current.Input.GetMouseButton(button);
    public static bool GetMouseButtonUp(int button) => Engine.Current.Input.GetMouseButtonUp(button);
    public static bool GetKeyDown(Key key) => Engine.Current.Input.GetKeyDown(key);
    public static bool GetKey(Key key) => Engine.Current.Input.GetKey(key);
    public static bool GetKeyUp(Key key) => Engine.Current.Input.GetKeyUp(key);
    /// <summary>Claims this frame's press of a key from the components updated later.</summary>
    public static void UseKey(Key key) => Engine.Current.Input.UseKey(key);
    public static float Wheel => Engine.Current.Input.Wheel;
    public static bool PointerOverUI => Engine.Current.Input.PointerOverUI;
}

/// <summary>
/// Scripted input for headless runs. Calls change the device state that the next frame reads:
/// a press and a release before the same <see cref="Engine.Step()"/> both show in that frame
/// (down and up in one frame, as a fast click would).
/// </summary>
public sealed class HeadlessInput
{
    internal Vector2 pointer;
    internal readonly bool[] held = new bool[InputState.Buttons], pressed = new bool[InputState.Buttons], released = new bool[InputState.Buttons];
    internal readonly bool[] keyHeld = new bool[InputState.KeyCount], keyPressed = new bool[InputState.KeyCount], keyReleased = new bool[InputState.KeyCount];
    internal float wheel;

    internal HeadlessInput(Func<Engine> engine) => getEngine = engine;
    private readonly Func<Engine> getEngine;

    public Vector2 Pointer => pointer;

    public HeadlessInput MoveTo(float x, float y) { pointer = new Vector2(x, y); return this; }
    public HeadlessInput MoveTo(Vector2 p) { pointer = p; return this; }

    /// <summary>Moves the pointer over a world point, as the main camera shows it.</summary>
    public HeadlessInput MoveToWorld(Vector3 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("No active camera to map the world point.");
        var s = cam.WorldToScreenPoint(world);
        pointer = new Vector2(s.X, s.Y);
        return this;
    }

    public HeadlessInput Press(int button = MouseButton.Primary) { if (!held[button]) { held[button] = true; pressed[button] = true; } return this; }
    public HeadlessInput Release(int button = MouseButton.Primary) { if (held[button]) { held[button] = false; released[button] = true; } return this; }

    public HeadlessInput KeyPress(Key k) { if (!keyHeld[(int)k]) { keyHeld[(int)k] = true; keyPressed[(int)k] = true; } return this; }
    public HeadlessInput KeyRelease(Key k) { if (keyHeld[(int)k]) { keyHeld[(int)k] = false; keyReleased[(int)k] = true; } return this; }
    /// <summary>Key down and up within the next frame.</summary>
    public HeadlessInput KeyTap(Key k) => KeyPress(k).KeyRelease(k);

    public HeadlessInput Scroll(float amount) { wheel += amount; return this; }

    /// <summary>Press at the current position, one frame, release, one frame.</summary>
    public void Click(int button = MouseButton.Primary)
    {
        Press(button); getEngine().Step();
        Release(button); getEngine().Step();
    }

    internal void CopyInto(InputState s, bool[] releasedLast)
    {
        s.ReleaseClaims(releasedLast);
        s.PointerPosition = pointer;
        s.Wheel = wheel; wheel = 0;
        for (int b = 0; b < InputState.Buttons; b++)
        {
            s.down[b] = pressed[b];
            s.up[b] = released[b];
            s.held[b] = held[b];
            releasedLast[b] = released[b];
            pressed[b] = released[b] = false;
        }
        for (int k = 0; k < InputState.KeyCount; k++)
        {
            s.keyDown[k] = keyPressed[k];
            s.keyUp[k] = keyReleased[k];
            s.keyHeld[k] = keyHeld[k];
            keyPressed[k] = keyReleased[k] = false;
        }
    }
}
