/*
 * Once per call, Feed polls the devices and writes a full snapshot into the engine's InputState:
 * keys first, then one pad, then a single pointer and the wheel. Keys and pad buttons are sent
 * released as well as pressed, so losing focus or a pad lets go of whatever was held. Little
 * survives between calls: the last wheel value, the cached touch check, which pad is in use and
 * the click listener.
 */
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Thief.Platform.Desktop;

/// <summary>Reads the keyboard, the mouse (the primary pointer) and touch, and hands them to the engine.</summary>
internal sealed class InputFeeder
{
    static readonly (XKeys from, Key to)[] map = BuildMap();
    /// <summary>
    /// Indexed by the numeric Key value, so Key's values must stay below the number of its members.
    /// </summary>
    readonly bool[] down = new bool[Enum.GetValues<Key>().Length];
    int lastWheel;
    /// <summary>
    /// False until the first Feed, which only records a baseline because the mouse reports a
    /// running wheel total.
    /// </summary>
    bool wheelKnown;
    bool touchChecked, hasTouch;
    PlayerPad playerPad = new();
    readonly QuickClicks clicks = new();

    /// <summary>Starts hearing clicks too quick for a frame (once the window is there).</summary>
    public void ListenForClicks() => clicks.Listen();

    static (XKeys, Key)[] BuildMap()
    {
        var list = new List<(XKeys, Key)>
        {
            (XKeys.Up, Key.Up), (XKeys.Down, Key.Down), (XKeys.Left, Key.Left), (XKeys.Right, Key.Right),
            (XKeys.Enter, Key.Enter), (XKeys.Space, Key.Space), (XKeys.Escape, Key.Escape),
            (XKeys.Back, Key.Backspace), (XKeys.Tab, Key.Tab),
            (XKeys.LeftShift, Key.LeftShift), (XKeys.RightShift, Key.RightShift),
            (XKeys.LeftAlt, Key.LeftAlt), (XKeys.RightAlt, Key.RightAlt),
            (XKeys.LeftControl, Key.LeftControl), (XKeys.RightControl, Key.RightControl),
        };
        // Adding an offset relies on both enums listing letters, digits and function keys
        // consecutively and in the same order.
        for (int i = 0; i < 26; i++) list.Add((XKeys.A + i, Key.A + i));
        // Both digit rows share one Key: D7 and NumPad7 each become Key.D0 + 7.
        for (int i = 0; i < 10; i++) { list.Add((XKeys.D0 + i, Key.D0 + i)); list.Add((XKeys.NumPad0 + i, Key.D0 + i)); }
        for (int i = 0; i < 12; i++) list.Add((XKeys.F1 + i, Key.F1 + i));
        return list.ToArray();
    }

    /// <summary>The Thief key a MonoGame key stands for (Key.None for keys the game does not know).</summary>
    public static Key Translate(XKeys k)
    {
        foreach (var (from, to) in map) if (from == k) return to;
        return Key.None;
    }

    public void Feed(Engine engine, Letterbox box, bool focused)
    {
        var input = engine.Input;
        FeedKeys(input, Keyboard.GetState(), focused);
        FeedPad(input, focused);

        var ms = Mouse.GetState();
        var pointer = box.ToLogical(ms.X, ms.Y);
        bool held = clicks.Held(focused && ms.LeftButton == ButtonState.Pressed, focused);
        if (HasTouch())
        {
            var touches = TouchPanel.GetState();
            // With no finger down, the mouse position and button read above stand.
            if (touches.Count > 0)
            {
                var t = touches[0];
                pointer = box.ToLogical(t.Position.X, t.Position.Y);
                // A lifted finger still gives its position for that frame but counts as not held,
                // so the release lands where the finger was.
                held = t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
            }
        }
        input.SetPointer(pointer, held);

        // One wheel notch is 120 units, so going from 240 to 480 adds 2.
        if (wheelKnown && ms.ScrollWheelValue != lastWheel && focused) input.AddWheel((ms.ScrollWheelValue - lastWheel) / 120f);
        // Updated even without focus, so scrolling done elsewhere does not arrive as one jump on
        // return.
        lastWheel = ms.ScrollWheelValue;
        wheelKnown = true;
    }

    internal void FeedKeys(InputState input, KeyboardState ks, bool focused)
    {
        Array.Clear(down);
        // Only ever sets true, so with two keys mapped to one Key, the one that is up cannot
        // cancel the one that is down.
        if (focused) foreach (var (from, to) in map) if (ks.IsKeyDown(from)) down[(int)to] = true;
        // Alt+Enter is the full-screen chord, not a confirm
        if (down[(int)Key.LeftAlt] || down[(int)Key.RightAlt]) down[(int)Key.Enter] = false;
        for (int i = 1; i < down.Length; i++) input.SetKey((Key)i, down[i]);
    }

    /// <summary>The pad of the player (the first that pressed a button) feeds the engine; a pad pulled out frees the place.</summary>
    void FeedPad(InputState input, bool focused)
    {
        GamePadState mine = default;
        for (int i = 0; i < GamePad.MaximumGamePadCount; i++)
        {
            var state = GamePad.GetState(i);
            // See runs before the index test, so a pad that takes the place in this pass is read
            // in the same frame.
            playerPad.See(i, state.IsConnected, Pressing(state));
            if (i == playerPad.Index) mine = state;
        }
        // A default state has every button up and the stick centred, which releases what the pad
        // held.
        FeedPadState(input, playerPad.Index >= 0 && focused ? mine : default);
    }

    /// <summary>
    /// The same twelve buttons FeedPadState passes on; sticks and triggers do not count as a press.
    /// </summary>
    static readonly Buttons[] anyButton =
    [
        Buttons.A, Buttons.B, Buttons.X, Buttons.Y, Buttons.Start, Buttons.Back, Buttons.DPadUp, Buttons.DPadDown,
        Buttons.DPadLeft, Buttons.DPadRight, Buttons.LeftShoulder, Buttons.RightShoulder,
    ];

    static bool Pressing(GamePadState s)
    {
        if (!s.IsConnected) return false;
        foreach (var b in anyButton) if (s.IsButtonDown(b)) return true;
        return false;
    }

    internal static void FeedPadState(InputState input, GamePadState s)
    {
        input.SetPad(Pad.A, s.Buttons.A == ButtonState.Pressed);
        input.SetPad(Pad.B, s.Buttons.B == ButtonState.Pressed);
        input.SetPad(Pad.X, s.Buttons.X == ButtonState.Pressed);
        input.SetPad(Pad.Y, s.Buttons.Y == ButtonState.Pressed);
        input.SetPad(Pad.Start, s.Buttons.Start == ButtonState.Pressed);
        input.SetPad(Pad.Back, s.Buttons.Back == ButtonState.Pressed);
        input.SetPad(Pad.LeftShoulder, s.Buttons.LeftShoulder == ButtonState.Pressed);
        input.SetPad(Pad.RightShoulder, s.Buttons.RightShoulder == ButtonState.Pressed);
        input.SetPad(Pad.Up, s.DPad.Up == ButtonState.Pressed);
        input.SetPad(Pad.Down, s.DPad.Down == ButtonState.Pressed);
        input.SetPad(Pad.Left, s.DPad.Left == ButtonState.Pressed);
        input.SetPad(Pad.Right, s.DPad.Right == ButtonState.Pressed);
        // both take y as up
        var lean = s.ThumbSticks.Left;
        input.SetStick(new System.Numerics.Vector2(lean.X, lean.Y));
    }

    bool HasTouch()
    {
        if (!touchChecked)
        {
            // Set before the query, so a failing one is not retried; the first answer holds for
            // this object's lifetime.
            touchChecked = true;
            try { hasTouch = TouchPanel.GetCapabilities().IsConnected; } catch (Exception) { hasTouch = false; }
        }
        return hasTouch;
    }
}
