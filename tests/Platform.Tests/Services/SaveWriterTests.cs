/*
 * Checks that saves go to the disk in the background while the trace and the save file still look
 * as if each save were finished in its turn. The trace tests pass HoldUntil a task that they
 * complete themselves, so they decide when a save counts as done. Lines emitted after that call
 * must stay out of the stream until the task completes, and then come out in order. The store
 * tests use real files and check that saves land in order, whole and with the expected bytes.
 */
using System.Text;
using Thief.Platform;

namespace Thief.Platform.Tests.Services;

/// <summary>A save's flush to the disk runs off the frame; what is seen from outside stays as it was.</summary>
public class SaveWriterTests
{
    [Fact]
    public void Trace_lines_after_a_save_reach_the_stream_only_once_the_save_is_on_the_disk_and_in_their_order()
    {
        var stream = new MemoryStream();
        var time = new GameTime();
        var trace = new TraceWriter(stream, time, keepLines: true);
        string Written() => Encoding.UTF8.GetString(stream.ToArray());
        trace.Emit("line", "text", "before");
        // A save under the test's control: it is on the disk once SetResult is called.
        var disk = new TaskCompletionSource();
        trace.HoldUntil(disk.Task);
        trace.Emit("save");
        // The frame moves on while the save line is held. That line must still come out with frame
        // 0, so lines are stamped when emitted, not when written.
        time.frameCount = 3;
        trace.Emit("line", "text", "after");

        Assert.Equal("{\"f\":0,\"e\":\"line\",\"text\":\"before\"}\n", Written());
        // the run's own reading of its trace does not wait
        Assert.Equal(3, trace.keep!.Count);

        disk.SetResult();
        // The held lines may be written from another thread, so the test polls. A timeout does not
        // throw here; the comparison below then fails.
        SpinWait.SpinUntil(() => Written().Contains("after"), TimeSpan.FromSeconds(10));
        Assert.Equal("{\"f\":0,\"e\":\"line\",\"text\":\"before\"}\n{\"f\":0,\"e\":\"save\"}\n{\"f\":3,\"e\":\"line\",\"text\":\"after\"}\n", Written());
    }

    [Fact]
    public void A_trace_closed_while_a_save_is_still_on_its_way_waits_for_it_and_keeps_every_line()
    {
        var stream = new MemoryStream();
        var trace = new TraceWriter(stream, new GameTime());
        var disk = new TaskCompletionSource();
        trace.HoldUntil(disk.Task);
        trace.Emit("save");
        trace.Emit("end");
        // The save finishes about 50 ms later from another thread, so Dispose is called while it
        // is still open and has to wait.
        _ = Task.Run(async () => { await Task.Delay(50); disk.SetResult(); });
        trace.Dispose();
        Assert.True(disk.Task.IsCompleted);
        Assert.Equal("{\"f\":0,\"e\":\"save\"}\n{\"f\":0,\"e\":\"end\"}\n", Encoding.UTF8.GetString(stream.ToArray()));
    }

    [Fact]
    public void Saves_in_a_row_reach_the_disk_one_after_another_and_the_file_ends_as_the_last_one()
    {
        using var dir = new TempFolder();
        var p = new PreferenceStore(dir.path, new GameLog());
        int seen = 0;
        for (int n = 1; n <= 40; n++)
        {
            p.SetInt("ItemQty", n);
            p.Save();
            // the frame does not wait for the disk, but the file is always one whole save made
            // so far, and never an older one than it was a moment ago
            if (!System.IO.File.Exists(dir.File)) continue;
            // Read while later writes may be running: a half-written file would make Parse throw
            // and fail the test.
            using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllBytes(dir.File));
            int held = doc.RootElement.GetProperty("ints").GetProperty("ItemQty").GetInt32();
            // If the file last held 7 and save 10 has just been made, 7 to 10 are allowed; 6 would
            // be a step back.
            Assert.InRange(held, Math.Max(1, seen), n);
            seen = held;
        }
        p.WaitForWrites();
        Assert.Equal(40, new PreferenceStore(dir.path).GetInt("ItemQty"));
        Assert.Equal([PreferenceStore.FileName], dir.Names);
    }

    /// <summary>A trace with two saves on their way, a line after each: "a" waits for the first, "b" for the second.</summary>
    sealed class TwoSaves
    {
        readonly MemoryStream stream = new();
        public readonly TraceWriter trace;
        /// <summary>
        /// Completed by the tests in either order, to finish the later save before the earlier one.
        /// </summary>
        public readonly TaskCompletionSource first = new(), second = new();

        public TwoSaves()
        {
            trace = new TraceWriter(stream, new GameTime());
            trace.HoldUntil(first.Task);
            trace.Emit("save");
            trace.Emit("line", "text", "a");
            trace.HoldUntil(second.Task);
            trace.Emit("save");
            trace.Emit("line", "text", "b");
        }

        public string Written() => Encoding.UTF8.GetString(stream.ToArray());
        /// <summary>
        /// Returns after ten seconds even if the text has not come, so callers compare the output
        /// afterwards.
        /// </summary>
        public void WaitFor(string text) => SpinWait.SpinUntil(() => Written().Contains(text), TimeSpan.FromSeconds(10));
    }

    const string AfterFirst = "{\"f\":0,\"e\":\"save\"}\n{\"f\":0,\"e\":\"line\",\"text\":\"a\"}\n";
    const string AfterSecond = "{\"f\":0,\"e\":\"save\"}\n{\"f\":0,\"e\":\"line\",\"text\":\"b\"}\n";

    [Fact]
    public void Lines_held_for_an_earlier_save_go_out_when_it_is_done_and_never_before_it()
    {
        var t = new TwoSaves();
        Assert.Equal("", t.Written());

        // the later save done first: nothing may pass the earlier one
        t.second.SetResult();
        // Gives a wrong early write time to show; the line emitted next must not push the held
        // ones out either.
        Thread.Sleep(50);
        t.trace.Emit("line", "text", "c");
        Assert.Equal("", t.Written());

        t.first.SetResult();
        t.WaitFor("\"c\"");
        Assert.Equal(AfterFirst + AfterSecond + "{\"f\":0,\"e\":\"line\",\"text\":\"c\"}\n", t.Written());
    }

    [Fact]
    public void The_lines_of_a_save_done_go_out_while_the_next_one_is_still_on_its_way()
    {
        var t = new TwoSaves();
        t.first.SetResult();
        t.WaitFor("\"a\"");
        // "b" waits for the second save, so the output must end after "a".
        Assert.Equal(AfterFirst, t.Written());

        t.second.SetResult();
        // Dispose writes what is still held before it returns, so no polling is needed here.
        t.trace.Dispose();
        Assert.Equal(AfterFirst + AfterSecond, t.Written());
    }

    [Fact]
    public void A_save_is_the_same_bytes_as_a_save_written_at_once()
    {
        using var dir = new TempFolder();
        var p = new PreferenceStore(dir.path);
        p.SetString("Collection", "01" + new string('0', 89));
        p.SetInt("Stage2", 1);
        p.SetString("名前", "盗賊 \"x\"");
        p.Save();
        p.WaitForWrites();
        // The integers come first although a string was set first. Characters outside ASCII stand
        // as they are, and quotes inside a value get a backslash.
        Assert.Equal(
            "{\n  \"ints\": {\n    \"Stage2\": 1\n  },\n  \"strings\": {\n    \"Collection\": \"01" + new string('0', 89) + "\",\n    \"名前\": \"盗賊 \\\"x\\\"\"\n  }\n}",
            System.IO.File.ReadAllText(dir.File).ReplaceLineEndings("\n"));
    }
}
