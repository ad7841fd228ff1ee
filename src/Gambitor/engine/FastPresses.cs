namespace Gambitor.Engine;

/// <summary>
/// Recovers presses the window library loses. It keeps one state per button and key, sampled once a
/// frame, so a press and its release that arrive in the same burst (a touchpad tap, a trackball, a
/// synthetic click) leave the state unchanged and no edge is seen. The lower-level event sources tell
/// how many presses and releases really arrived; where they say a press came and went while the
/// sampled state shows nothing, the frame gets both edges, as a headless script's fast click does.
/// </summary>
internal sealed class FastPresses
{
    private readonly bool[] pressPending, heldLast;

    public FastPresses(int buttons)
    {
        pressPending = new bool[buttons];
        heldLast = new bool[buttons];
    }

    /// <summary>
    /// Pointer buttons, from a device event source that may run a frame ahead of the sampled state:
    /// <paramref name="pressesSeen"/>/<paramref name="releasesSeen"/> count the presses over this
    /// window and the releases since the last frame.
    /// </summary>
    public void ApplyButton(int b, bool[] down, bool[] up, bool[] held, int pressesSeen, int releasesSeen)
    {
        if (pressesSeen > 0) pressPending[b] = true;
        // The sampled state saw the press (now or earlier): nothing was lost.
        if (down[b] || held[b] || heldLast[b]) pressPending[b] = false;
        else if (releasesSeen > 0 && pressPending[b] && !up[b])
        {
            down[b] = up[b] = true;
            pressPending[b] = false;
        }
        heldLast[b] = held[b];
    }

    /// <summary>
    /// A key the library queued as pressed this frame whose sampled state shows no press: it went
    /// down and, unless still held, up again within the frame.
    /// </summary>
    public static void ApplyKey(int k, bool[] keyDown, bool[] keyUp, bool[] keyHeld, bool queued)
    {
        if (!queued || keyDown[k]) return;
        keyDown[k] = true;
        if (!keyHeld[k]) keyUp[k] = true;
    }
}
