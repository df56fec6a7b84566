using System.Numerics;
using Thief.App.Script;
using Thief.Platform;

namespace Thief.App.Tests;

/// <summary>
/// Managed bytes allocated by the frames of the real scenes of the content folder, as a player
/// meets them: set up by a script, then driven frame by frame with the player's input.
/// </summary>
public class FrameAllocationTests
{

    /// <summary>An engine on the content folder's scenes, brought to a state by a script.</summary>
    static World After(string first, string script, int seed = 1)
    {
        var world = World.Game(seed: seed, traced: false).First(first);
        var err = new StringWriter();
        int code = ScriptSession.Run(world.engine, script, null, err);
        Assert.True(code == 0, err.ToString());
        return world;
    }

    /// <summary>Bytes allocated by each of <paramref name="frames"/> frames; <paramref name="input"/> sets the input of frame i.</summary>
    static long[] PerFrame(World w, int frames, Action<int> input)
    {
        var bytes = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            input(i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    static readonly Key[] Round = [Key.Down, Key.Right, Key.Up, Key.Left, Key.Down, Key.Left, Key.Up, Key.Right];

    /// <summary>The hero walks a round of directions, each held for a while, bumping into what is there.</summary>
    static Action<int> Walking(World w) => i => w.KeyUp(Round).KeyDown(Round[i / 90 % Round.Length]);

    static string Report(long[] bytes)
    {
        var bad = bytes.Select((b, i) => (b, i)).Where(x => x.b != 0).Take(12).Select(x => $"frame {x.i}: {x.b} B");
        return $"{bytes.Sum()} B in {bytes.Count(b => b != 0)} of {bytes.Length} frames ({string.Join(", ", bad)})";
    }

    [Theory]
    [InlineData("Stage1", "tap-until さあ、行ってこい\ntap\nframes 5\n")]
    public void Walking_a_stage_allocates_nothing_a_frame(string stage, string setup)
    {
        var e = After(stage, setup);
        PerFrame(e, 720, Walking(e)); // warm-up: first calls, lists growing to their size
        var bytes = PerFrame(e, 1440, Walking(e));
        Assert.True(bytes.All(b => b == 0), Report(bytes));
        Assert.True(bytes.All(b => b == 0), Report(bytes));
    }
}
