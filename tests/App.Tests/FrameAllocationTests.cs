using Thief.App.Script;
using Thief.Bench;
using Thief.Game;
using Thief.Platform;

namespace Thief.App.Tests;

/// <summary>
/// Managed bytes allocated by the frames of the real scenes of the content folder, as a player
/// meets them: brought to the moment by the bench's verbs, then each frame measured on its own.
/// The worlds keep no trace: a player's game writes none.
/// </summary>
public class FrameAllocationTests
{
    /// <summary>The bytes each frame of the verbs allocated, in order.</summary>
    static List<long> Measure(World w, IEnumerable<bool> frames)
    {
        var bytes = new List<long>();
        foreach (var _ in frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return bytes;
    }

    static readonly Key[] Round = [Key.Down, Key.Right, Key.Up, Key.Left, Key.Down, Key.Left, Key.Up, Key.Right];

    /// <summary>The hero walks a round of directions, each held for a second and a half, bumping into what is there.</summary>
    static IEnumerable<bool> Walking(World w, int rounds)
    {
        for (int r = 0; r < rounds; r++)
            foreach (var key in Round)
                foreach (var f in w.verbs.Key(key, 90)) yield return f;
    }

    static string Report(List<long> bytes)
    {
        var some = bytes.Select((b, i) => (b, i)).Where(x => x.b != 0).Take(12).Select(x => $"frame {x.i}: {x.b} B");
        return $"{bytes.Sum()} B in {bytes.Count(b => b != 0)} of {bytes.Count} frames ({string.Join(", ", some)})";
    }

    /// <summary>
    /// The scene's frames allocate nothing in one of three runs: an allocation of the game's
    /// comes back in every run, while the runtime's own one-off work on the thread (a method
    /// compiled again while the machine is busy) shows in one run at most.
    /// </summary>
    static void AllocatesNothing(Func<List<long>> run)
    {
        var tries = new List<string>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var bytes = run();
            if (bytes.All(b => b == 0)) return;
            tries.Add(Report(bytes));
        }
        Assert.Fail(string.Join("\n", tries));
    }

    [Theory]
    [InlineData("Stage1", "さあ、行ってこい")]
    [InlineData("Stage2", "せいぜい稼いでください")]
    public void Walking_a_stage_while_the_townsmen_patrol_allocates_nothing_a_frame(string stage, string greetingEnds) => AllocatesNothing(() =>
    {
        var w = World.Game(traced: false).Start(stage);
        w.TapUntil(greetingEnds);
        w.Tap().Frames(5);
        Measure(w, Walking(w, 1)); // warm-up: first calls, lists growing to their size
        var bytes = Measure(w, Walking(w, 2));
        Assert.NotEqual(new System.Numerics.Vector2(0, 0), w.HeroCell);
        return bytes;
    });

    [Theory]
    [InlineData("ItemsButton", "ItemWindow")]
    [InlineData("BookButton", "BookWindow")]
    public void The_field_menu_open_on_its_item_list_or_its_book_allocates_nothing_a_frame(string button, string window) => AllocatesNothing(() =>
    {
        var w = World.Game(traced: false).Start("Stage1");
        w.TapUntil("さあ、行ってこい");
        w.Tap().Frames(5);
        // a list longer than its window, so that the wheel moves it
        for (int item = 0; item < 40; item += 2) w.Give(item.ToString());
        w.Click("MenuIcon").Frames(2).Click(button).Frames(120);
        Assert.True(w.engine.Find(window)?.activeInHierarchy, window + " is not shown");
        var list = w.engine.Find(window + "/Scroll")!.GetComponent<ScrollRect>()!;
        // standing still, then the wheel over the list turning it one way and the other
        var bytes = Measure(w, w.verbs.Frames(600));
        var moved = new HashSet<float>();
        bytes.AddRange(Measure(w, Wheel(w, list, 600, moved)));
        Assert.True(moved.Count > 2, "the wheel did not move the list");
        return bytes;
    });

    static IEnumerable<bool> Wheel(World w, ScrollRect list, int frames, HashSet<float> positions)
    {
        var over = EventSystem.ClickPoint(list.gameObject)!.Value;
        for (int i = 0; i < frames; i++)
        {
            w.Up(over).Wheel(i / 60 % 2 == 0 ? -1 : 1);
            yield return true;
            positions.Add(list.scrollPosition);
        }
    }

    /// <summary>
    /// A battle against the stage-1 boss, turn after turn: the thief steals, the lines advance
    /// tap by tap with their sounds, blinks and shakes, the boss answers, the panel comes back.
    /// Three moments of a turn make new things and may allocate: the frame the command is
    /// carried out (its lines, with their numbers, are made), the frame the opponent's skill
    /// makes its lines (the tap that ends the thief's list), and the frame the panel is built
    /// (its rows are made from the template). Every other frame — each line shown, each tap
    /// waited for, the effects running, the panel standing, the row held — allocates nothing.
    /// </summary>
    [Fact]
    public void A_battle_allocates_only_where_a_command_its_answer_or_the_panel_is_made() => AllocatesNothing(() =>
    {
        var w = World.Game(traced: false).Start("Battle");
        var unexpected = new List<long>();
        int quiet = 0, built = 0, answered = 0;
        for (int turn = 0; turn < 6; turn++)
        {
            // the first turns warm up: first calls, first effects, lists growing to their size
            bool measured = turn >= 2;
            long pending = 0;
            bool Rows() => GameProbe.CommandRow(w.engine, "盗む") != null;
            void Frame(bool released)
            {
                bool rowsBefore = Rows();
                string? before = w.BattleLine;
                long start = GC.GetAllocatedBytesForCurrentThread();
                w.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                if (!measured) return;
                // the frame before the opponent's first line made that line
                if (pending != 0)
                {
                    if (w.BattleLine != before && w.BattleLine!.StartsWith("親分は", StringComparison.Ordinal)) answered++;
                    else unexpected.Add(pending);
                    pending = 0;
                }
                if (bytes == 0) { quiet++; return; }
                if (released) return;
                if (!rowsBefore && Rows()) { built++; return; }
                pending = bytes;
            }
            for (int taps = 0; !Rows(); taps++)
            {
                Assert.True(taps < 60, $"turn {turn}: no panel after 60 taps (the line is \"{w.BattleLine}\")");
                foreach (var _ in w.verbs.Tap()) Frame(false);
            }
            foreach (var _ in w.verbs.Frames(20)) Frame(false);
            int held = 0;
            foreach (var _ in w.verbs.Command("盗む")) Frame(released: ++held > ScriptRunner.DefaultHoldFrames);
            if (pending != 0) unexpected.Add(pending);
            // the thief is kept alive between turns, out of the measure
            w.Hp(150);
        }
        Assert.Equal(4, built);
        Assert.True(answered >= 2, $"the boss answered {answered} times");
        Assert.True(quiet > 100, $"{quiet} quiet frames");
        return unexpected;
    });
}
