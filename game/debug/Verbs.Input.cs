using System.Numerics;
using Thief.Platform;

namespace Thief.Game;

public sealed partial class Verbs
{
    /// <summary>
    /// N frames with exactly this input: these keys and pad buttons held and no other, the
    /// stick leaning so, the pointer at this point, held or not, and the wheel turned by this
    /// much in each. A recorded session is replayed this way.
    /// </summary>
    public IEnumerable<bool> Input(IReadOnlyList<Key> keys, Vector2 at, bool held, float wheel, IReadOnlyList<Pad> pads, Vector2 stick, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Input.ReleaseAllKeys();
            foreach (var k in keys) engine.Input.SetKey(k, true);
            foreach (var b in pads) engine.Input.SetPad(b, true);
            engine.Input.SetStick(stick);
            engine.Input.SetPointer(at, held);
            if (wheel != 0) engine.Input.AddWheel(wheel);
            pointer = at;
            yield return true;
        }
    }

    readonly Queue<Action> atLoads = new();

    /// <summary>
    /// What the devices read when the next scene load looks at them (a window looks at once, so
    /// a press made while the scene was building waits for its release): keys and pad buttons
    /// held, the stick, the pointer. A recorded session gives one for each load it met.
    /// </summary>
    public void AtLoad(IReadOnlyList<Key> keys, Vector2 at, bool held, IReadOnlyList<Pad> pads, Vector2 stick)
    {
        atLoads.Enqueue(() =>
        {
            engine.Input.ReleaseAllKeys();
            foreach (var k in keys) engine.Input.SetKey(k, true);
            foreach (var b in pads) engine.Input.SetPad(b, true);
            engine.Input.SetStick(stick);
            engine.Input.SetPointer(at, held);
        });
        engine.Input.refresh ??= () => { if (atLoads.TryDequeue(out var apply)) apply(); };
    }

    /// <summary>The game's random generator starts again from this seed.</summary>
    public void Seed(int seed) => engine.Random.Reseed(seed);
}
