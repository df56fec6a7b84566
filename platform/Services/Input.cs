using System.Numerics;

namespace Thief.Platform;

public enum Key
{
    None, Up, Down, Left, Right, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Enter, Space, Escape, Backspace, Tab, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, LeftShift, RightShift, LeftAlt, RightAlt, LeftControl, RightControl,
}

public static class Keys
{
    /// <summary>Lower-case key names as script mode writes them ("up", "a", "enter", "f11", "1").</summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        var n = name.ToLowerInvariant();
        if (n.Length == 1 && n[0] >= '0' && n[0] <= '9') { key = Key.D0 + (n[0] - '0'); return true; }
        if (n == "return") n = "enter";
        if (n == "esc") n = "escape";
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && k.ToString().ToLowerInvariant() == n) { key = k; return true; }
        return false;
    }
}

/// <summary>The state of keys and the primary pointer, set by the host once a frame.</summary>
public sealed class InputState
{
    const int KeyCount = 80;
    readonly bool[] held = new bool[KeyCount];
    readonly bool[] heldBefore = new bool[KeyCount];
    readonly bool[] latchedDown = new bool[KeyCount];
    readonly bool[] pressAnew = new bool[KeyCount];
    readonly GameTime time;

    internal InputState(GameTime time) { this.time = time; }

    // What the host reports for the coming frame.
    readonly bool[] next = new bool[KeyCount];
    bool nextPointerHeld;
    Vector2 nextPointer;
    float nextWheel;

    public Vector2 pointerPosition { get; private set; }
    public bool pointerHeld { get; private set; }
    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>The primary pointer went up in this frame.</summary>
    public bool PointerReleased { get; private set; }
    public float wheelDelta { get; private set; }

    public void SetKey(Key k, bool down) => next[(int)k] = down;
    /// <summary>What the host has set for the coming frame (a recording of the session reads it).</summary>
    public bool ComingKey(Key k) => next[(int)k];
    public Vector2 ComingPointer => nextPointer;
    public bool ComingPointerHeld => nextPointerHeld;
    public float ComingWheel => nextWheel;
    public void ReleaseAllKeys() => Array.Clear(next);
    /// <summary>The key goes down anew in the coming frame even if it was held in the last (let go and pressed between two frames).</summary>
    public void PressKey(Key k) { next[(int)k] = true; pressAnew[(int)k] = true; }
    public void SetPointer(Vector2 position, bool down) { nextPointer = position; nextPointerHeld = down; }
    public void SetPointerPosition(Vector2 position) => nextPointer = position;
    public void AddWheel(float delta) => nextWheel += delta;

    internal void BeginFrame()
    {
        Array.Copy(held, heldBefore, KeyCount);
        Array.Copy(next, held, KeyCount);
        for (int i = 0; i < KeyCount; i++) if (pressAnew[i]) { heldBefore[i] = false; pressAnew[i] = false; }
        for (int i = 0; i < KeyCount; i++) if (held[i] && !heldBefore[i]) latchedDown[i] = true;
        PointerPressed = nextPointerHeld && !pointerHeld;
        PointerReleased = !nextPointerHeld && pointerHeld;
        pointerHeld = nextPointerHeld;
        pointerPosition = nextPointer;
        wheelDelta = nextWheel;
        nextWheel = 0;
    }

    /// <summary>After a physics step, presses it could read are used up.</summary>
    internal void EndFixedStep() => Array.Clear(latchedDown);

    /// <summary>
    /// Held now. Read inside a physics step, a key that went down since the last step counts
    /// as held too, so a tap shorter than a step still moves the hero.
    /// </summary>
    public bool GetKey(Key k) => held[(int)k] || (time.inFixedStep && latchedDown[(int)k]);

    /// <summary>
    /// Went down this frame. Read inside a physics step, a press from a frame that ran no
    /// step is still seen by the next step.
    /// </summary>
    public bool GetKeyDown(Key k) => time.inFixedStep ? latchedDown[(int)k] : held[(int)k] && !heldBefore[(int)k];

    public bool GetKeyUp(Key k) => !held[(int)k] && heldBefore[(int)k];

    public bool AnyKeyHeld()
    {
        foreach (var h in held) if (h) return true;
        return false;
    }
}
