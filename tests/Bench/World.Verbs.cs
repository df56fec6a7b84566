using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.Bench;

/// <summary>
/// The player's verbs, one method each, run to their end: the same code as the script's
/// command of the same name. A verb that cannot do what it says throws <see cref="VerbError"/>
/// with the message a script would get.
/// </summary>
public sealed partial class World
{
    /// <summary>Runs the frames of a verb, one after another.</summary>
    public World Run(IEnumerable<bool> frames)
    {
        foreach (var _ in frames) engine.RunFrame(Frame);
        return this;
    }

    /// <summary>N frames with the input as it stands (see <see cref="Down"/>, <see cref="KeyDown"/>).</summary>
    public World Step(int n = 1)
    {
        for (int i = 0; i < n; i++) engine.RunFrame(Frame);
        return this;
    }

    /// <summary>The pointer goes down at a point (or moves there, held) from the next frame on.</summary>
    public World Down(Vector2 at) { verbs.SetPointer(at, true); return this; }

    /// <summary>The pointer is let go, where it is or at another point.</summary>
    public World Up(Vector2? at = null) { verbs.SetPointer(at ?? verbs.Pointer, false); return this; }

    /// <summary>The pointer moves without a press.</summary>
    public World PointerAt(Vector2 at) { engine.Input.SetPointerPosition(at); return this; }

    /// <summary>The mouse wheel turned before the next frame (negative: towards the player).</summary>
    public World Wheel(float delta) { engine.Input.AddWheel(delta); return this; }

    public World KeyDown(params Key[] keys) { foreach (var k in keys) verbs.SetKey(k, true); return this; }
    public World KeyUp(params Key[] keys) { foreach (var k in keys) verbs.SetKey(k, false); return this; }

    /// <summary>N frames with nothing pressed.</summary>
    public World Frames(int n = 1) => Run(verbs.Frames(n));

    /// <summary>The pointer down on a spot that reaches no control, up on the next frame: two frames.</summary>
    public World Tap() => Run(verbs.Tap());

    public World Taps(int n) => Run(verbs.Taps(n));

    /// <summary>Taps until the battle line or the shown field text box holds TEXT; returns the taps it took.</summary>
    public int TapUntil(string text, int maxTaps = Verbs.DefaultMaxTaps)
    {
        int frames = 0;
        foreach (var _ in verbs.TapUntil(text, maxTaps))
        {
            engine.RunFrame(Frame);
            frames++;
        }
        return frames / 2;
    }

    /// <summary>A key held for N frames, pressed in the first.</summary>
    public World Key(Key key, int frames = 1) => Run(verbs.Key(key, frames));

    /// <summary>A pad button held for N frames, pressed in the first.</summary>
    public World Pad(Pad button, int frames = 1) => Run(verbs.Pad(button, frames));

    /// <summary>The left stick leant for N frames (x right, y up, -1 to 1).</summary>
    public World Stick(float x, float y, int frames = 1) => Run(verbs.Stick(new Vector2(x, y), frames));

    /// <summary>Keys held together for N frames, pressed in the first.</summary>
    public World Keys(int frames, params Key[] keys) => Run(verbs.Keys(frames, keys));

    /// <summary>A press of a key for one frame, then frames with nothing pressed (what it started has time to show).</summary>
    public World Press(Key key, int after = 1) => Key(key).Frames(after);

    /// <summary>Pointer down on the first shown control named NAME, up on the next frame.</summary>
    public World Click(string name) => Run(verbs.Click(name));

    /// <summary>Pointer down on the centre of that object, up on the next frame.</summary>
    public World Click(GameObject control) => Run(verbs.Hold(control, 1));

    public World Hold(string name, int frames) => Run(verbs.Hold(name, frames));
    public World Hold(GameObject control, int frames) => Run(verbs.Hold(control, frames));

    /// <summary>The pointer held at a screen point for N frames, then released there or at another point.</summary>
    public World Pointer(Vector2 at, int frames = 1, Vector2? releaseAt = null) => Run(verbs.Press(at, frames, releaseAt));

    /// <summary>The row labelled " ・ NAME" held for N frames (short: use it; long: its description).</summary>
    public World Command(string name, int frames = Verbs.DefaultHoldFrames) => Run(verbs.Command(name, frames));

    public World Yes() => Run(verbs.Yes());
    public World No() => Run(verbs.No());

    public World WaitUntilLine(string text, int maxFrames = Verbs.DefaultMaxFrames) => Run(verbs.WaitUntilLine(text, maxFrames));
    public World WaitUntilScene(string name, int maxFrames = Verbs.DefaultMaxFrames) => Run(verbs.WaitUntilScene(name, maxFrames));

    /// <summary>Requests a load as the game's own loads do and runs frames until it has loaded.</summary>
    public World Load(string scene) => Run(verbs.Load(scene));

    // ---- set-up, between frames ----

    public World Give(params string[] items)
    {
        foreach (var item in items) verbs.Give(item);
        return this;
    }

    public World Take(string item) { verbs.Take(item); return this; }
    public World Enemy(string name) { verbs.Enemy(name); return this; }
    public World Hp(int hp) { verbs.Hp(hp); return this; }
    public World Pos(int x, int y) { verbs.Pos(x, y); return this; }
    public World Face(PlayerController.RayType dir) { verbs.Face(dir); return this; }
    public World PrefInt(string key, int value) { verbs.PrefInt(key, value); return this; }
    public World PrefStr(string key, string value) { verbs.PrefStr(key, value); return this; }
    public World PrefDel(string key) { verbs.PrefDel(key); return this; }
    public World Rig(params int[] values) { verbs.Rig(values); return this; }
}
