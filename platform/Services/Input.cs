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

/// <summary>Buttons of a game pad; the stick's four directions read as buttons too.</summary>
public enum Pad { A, B, X, Y, Start, Back, Up, Down, Left, Right, LeftShoulder, RightShoulder, StickUp, StickDown, StickLeft, StickRight }

public static class Pads
{
    /// <summary>Lower-case pad button names as script mode writes them ("a", "start", "down" for the d-pad).</summary>
    public static bool TryParse(string name, out Pad pad)
    {
        pad = Pad.A;
        var n = name.ToLowerInvariant();
        foreach (var p in Enum.GetValues<Pad>())
            if (p < Pad.StickUp && p.ToString().ToLowerInvariant() == n) { pad = p; return true; }
        return false;
    }
}

/// <summary>The last kind of input the player used: the on-screen pad shows only for the pointer.</summary>
public enum InputDevice { Pointer, Keyboard, Pad }

/// <summary>The state of keys, pad buttons and the primary pointer, set by the host once a frame.</summary>
public sealed partial class InputState
{
    // keys first, then the pad's buttons in the same tables, so both latch for physics steps alike
    const int PadBase = 80;
    const int KeyCount = PadBase + 16;
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;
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
    /// <summary>The pointer stands somewhere else than in the last frame.</summary>
    public bool PointerMoved { get; private set; }
    public float wheelDelta { get; private set; }

    public void SetKey(Key k, bool down) => next[(int)k] = down;
    /// <summary>What the host has set for the coming frame (a recording of the session reads it).</summary>
    public bool ComingKey(Key k) => next[(int)k];
    public Vector2 ComingPointer => nextPointer;
    public bool ComingPointerHeld => nextPointerHeld;
    public float ComingWheel => nextWheel;
    public bool ComingPad(Pad b) => next[PadBase + (int)b];
    public Vector2 ComingStick => nextStick;
    public void SetPad(Pad b, bool down) => next[PadBase + (int)b] = down;
    /// <summary>The pad button goes down anew in the coming frame.</summary>
    public void PressPad(Pad b) { next[PadBase + (int)b] = true; pressAnew[PadBase + (int)b] = true; }
    /// <summary>The left stick, x to the right and y upward, each -1 to 1.</summary>
    public void SetStick(Vector2 v)
    {
        nextStick = v;
        next[PadBase + (int)Pad.StickUp] = v.Y >= StickThreshold;
        next[PadBase + (int)Pad.StickDown] = v.Y <= -StickThreshold;
        next[PadBase + (int)Pad.StickLeft] = v.X <= -StickThreshold;
        next[PadBase + (int)Pad.StickRight] = v.X >= StickThreshold;
    }
    Vector2 nextStick;
    public Vector2 stick { get; private set; }
    public bool GetPad(Pad b) => GetIndex(PadBase + (int)b);
    public bool GetPadDown(Pad b) => GetIndexDown(PadBase + (int)b);
    /// <summary>Lets go of every key and pad button (and centres the stick) for the coming frame.</summary>
    public void ReleaseAllKeys() { Array.Clear(next); nextStick = Vector2.Zero; }
    /// <summary>The key goes down anew in the coming frame even if it was held in the last (let go and pressed between two frames).</summary>
    public void PressKey(Key k) { next[(int)k] = true; pressAnew[(int)k] = true; }
    public void SetPointer(Vector2 position, bool down) { nextPointer = position; nextPointerHeld = down; }
    public void SetPointerPosition(Vector2 position) => nextPointer = position;
    public void AddWheel(float delta) => nextWheel += delta;

    internal void BeginFrame()
    {
        Array.Copy(held, heldBefore, KeyCount);
        Array.Copy(next, held, KeyCount);
        // most frames nothing is pressed anew, blocked or held: the tables are walked only when something is
        if (pressAnew.AsSpan().Contains(true))
            for (int i = 0; i < KeyCount; i++) if (pressAnew[i]) { heldBefore[i] = false; pressAnew[i] = false; }
        // a press carried over a scene load is nothing until it has been let go
        if (blocked.AsSpan().Contains(true))
            for (int i = 0; i < KeyCount; i++)
            {
                if (!blocked[i]) continue;
                if (held[i]) { held[i] = false; heldBefore[i] = false; }
                else blocked[i] = false;
            }
        bool anyHeld = held.AsSpan().Contains(true);
        if (anyHeld)
            for (int i = 0; i < KeyCount; i++) if (held[i] && !heldBefore[i]) latchedDown[i] = true;
        bool pointerNow = nextPointerHeld;
        if (pointerBlocked)
        {
            if (pointerNow) pointerNow = false;
            else pointerBlocked = false;
        }
        PointerPressed = pointerNow && !pointerHeld;
        PointerReleased = !pointerNow && pointerHeld;
        PointerMoved = nextPointer != pointerPosition;
        pointerHeld = pointerNow;
        pointerPosition = nextPointer;
        wheelDelta = nextWheel;
        nextWheel = 0;
        stick = nextStick;
        consumed = 0;
        NoteDevice(anyHeld);
    }

    /// <summary>After a physics step, presses it could read are used up.</summary>
    internal void EndFixedStep() => Array.Clear(latchedDown);

    /// <summary>
    /// Held now. Read inside a physics step, a key that went down since the last step counts
    /// as held too, so a tap shorter than a step still moves the hero.
    /// </summary>
    public bool GetKey(Key k) => GetIndex((int)k);
    bool GetIndex(int i) => held[i] || (time.inFixedStep && latchedDown[i]);

    /// <summary>
    /// Went down this frame. Read inside a physics step, a press from a frame that ran no
    /// step is still seen by the next step.
    /// </summary>
    public bool GetKeyDown(Key k) => GetIndexDown((int)k);
    bool GetIndexDown(int i) => time.inFixedStep ? latchedDown[i] : held[i] && !heldBefore[i];

    public bool GetKeyUp(Key k) => !held[(int)k] && heldBefore[(int)k];
    public bool GetPadUp(Pad b) => !held[PadBase + (int)b] && heldBefore[PadBase + (int)b];

    public bool AnyKeyHeld()
    {
        for (int i = 0; i < PadBase; i++) if (held[i]) return true;
        return false;
    }
}
