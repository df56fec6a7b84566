namespace Thief.Platform;

/// <summary>What the player means by a key or pad button, whichever device it came from.</summary>
public enum Op
{
    Up, Down, Left, Right,
    /// <summary>Act in the field, advance a message, press the selected control.</summary>
    Confirm,
    /// <summary>Back out of a window; in the field it opens and closes the menu.</summary>
    Cancel,
    /// <summary>The long press of the selected control at once (an item's description).</summary>
    Details,
}

/// <summary>The one table of which keys and pad buttons stand for which operation.</summary>
public static class InputMap
{
    /// <summary>The last operation: the operations are numbered from 0 to this.</summary>
    public const Op Last = Op.Details;

    /// <summary>The keys and pad buttons of an operation (a switch, not a table keyed by the enum, whose comparer is made at run time).</summary>
    public static (Key[] keys, Pad[] pads) Bindings(Op op) => op switch
    {
        Op.Up => ([Key.Up], [Pad.Up, Pad.StickUp]),
        Op.Down => ([Key.Down], [Pad.Down, Pad.StickDown]),
        Op.Left => ([Key.Left], [Pad.Left, Pad.StickLeft]),
        Op.Right => ([Key.Right], [Pad.Right, Pad.StickRight]),
        Op.Confirm => ([Key.Z, Key.Enter, Key.Space], [Pad.A]),
        Op.Cancel => ([Key.X, Key.Escape, Key.Backspace], [Pad.B, Pad.Start]),
        Op.Details => ([Key.C, Key.LeftShift, Key.RightShift], [Pad.X, Pad.Y]),
        _ => ([], []),
    };
}

public sealed partial class InputState
{
    readonly bool[] blocked = new bool[KeyCount];
    bool pointerBlocked;
    int consumed;

    /// <summary>Each operation's keys and pad buttons as places in the state tables, read from the one map.</summary>
    static readonly int[][] slots = Slots();

    // plain loops: the query operators over these enums would be compiled at run time
    static int[][] Slots()
    {
        var all = new int[(int)InputMap.Last + 1][];
        for (int op = 0; op < all.Length; op++)
        {
            var (keys, pads) = InputMap.Bindings((Op)op);
            var places = new int[keys.Length + pads.Length];
            for (int i = 0; i < keys.Length; i++) places[i] = (int)keys[i];
            for (int i = 0; i < pads.Length; i++) places[keys.Length + i] = PadBase + (int)pads[i];
            all[op] = places;
        }
        return all;
    }

    /// <summary>The device of the latest press (or pointer movement).</summary>
    public InputDevice lastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>Asks the host for the devices' state right now (set by a windowed host; a load polls it).</summary>
    public Action? refresh;

    /// <summary>Some key or pad button of the operation is held.</summary>
    public bool Held(Op op)
    {
        foreach (var i in slots[(int)op]) if (GetIndex(i)) return true;
        return false;
    }

    /// <summary>Some key or pad button of the operation went down (and nothing has used the press yet).</summary>
    public bool Pressed(Op op)
    {
        if ((consumed & (1 << (int)op)) != 0) return false;
        foreach (var i in slots[(int)op]) if (GetIndexDown(i)) return true;
        return false;
    }

    /// <summary>The last held key or pad button of the operation went up.</summary>
    public bool Released(Op op)
    {
        bool up = false;
        foreach (var i in slots[(int)op]) { if (held[i]) return false; up |= heldBefore[i]; }
        return up;
    }

    /// <summary>A press of the operation has been used: later readers in this frame and the next physics step do not see it.</summary>
    public void Consume(Op op)
    {
        consumed |= 1 << (int)op;
        UnlatchOp(op);
    }

    /// <summary>The press stays visible this frame, but no later physics step takes it as a new one.</summary>
    public void UnlatchOp(Op op)
    {
        foreach (var i in slots[(int)op]) latchedDown[i] = false;
    }

    /// <summary>A confirm key went down this frame: a message waiting for a tap takes it as one.</summary>
    public bool ConfirmTapped => Pressed(Op.Confirm);

    /// <summary>
    /// A scene has loaded: a pointer press or a confirm key begun before it counts only after
    /// it has been let go once. Arrows stay held, so a walk carries on through a door.
    /// </summary>
    public void HoldOverLoad()
    {
        refresh?.Invoke();
        if (nextPointerHeld || pointerHeld) pointerBlocked = true;
        pointerHeld = false;
        PointerPressed = false;
        foreach (var op in (ReadOnlySpan<Op>)[Op.Confirm, Op.Cancel, Op.Details])
            foreach (var i in slots[(int)op]) Block(i);
    }

    void Block(int i)
    {
        if (next[i] || held[i] || latchedDown[i]) blocked[i] = true;
        latchedDown[i] = false;
        held[i] = false;
    }

    void NoteDevice(bool anyHeld)
    {
        if (anyHeld)
        {
            for (int i = 0; i < PadBase; i++)
                if (held[i] && !heldBefore[i]) { lastDevice = InputDevice.Keyboard; return; }
            for (int i = PadBase; i < KeyCount; i++)
                if (held[i] && !heldBefore[i]) { lastDevice = InputDevice.Pad; return; }
        }
        if (PointerPressed || pointerHeld || PointerMoved) lastDevice = InputDevice.Pointer;
    }
}
