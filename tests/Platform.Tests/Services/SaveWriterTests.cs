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
        var disk = new TaskCompletionSource();
        trace.HoldUntil(disk.Task);
        trace.Emit("save");
        time.frameCount = 3;
        trace.Emit("line", "text", "after");

        Assert.Equal("{\"f\":0,\"e\":\"line\",\"text\":\"before\"}\n", Written());
        // the run's own reading of its trace does not wait
        Assert.Equal(3, trace.keep!.Count);

        disk.SetResult();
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
        for (int n = 1; n <= 20; n++)
        {
            p.SetInt("ItemQty", n);
            p.Save();
            // the save before is whole on the disk before this one begins; this one may be too
            if (n == 1) continue;
            using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllBytes(dir.File));
            Assert.InRange(doc.RootElement.GetProperty("ints").GetProperty("ItemQty").GetInt32(), n - 1, n);
        }
        p.WaitForWrites();
        Assert.Equal(20, new PreferenceStore(dir.path).GetInt("ItemQty"));
        Assert.Equal([PreferenceStore.FileName], dir.Names);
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
        Assert.Equal(
            "{\n  \"ints\": {\n    \"Stage2\": 1\n  },\n  \"strings\": {\n    \"Collection\": \"01" + new string('0', 89) + "\",\n    \"名前\": \"盗賊 \\\"x\\\"\"\n  }\n}",
            System.IO.File.ReadAllText(dir.File).ReplaceLineEndings("\n"));
    }
}
