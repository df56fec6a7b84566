using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Thief.Platform;

namespace Thief.App.Tests;

/// <summary>
/// The program killed (-9) in the middle of a run of saves: a save the trace has reported is
/// on the disk, and the file is whole, a state that was really saved.
/// </summary>
public class KilledSaveTests
{
    [Fact]
    public void A_kill_during_saves_never_loses_a_save_the_trace_has_reported()
    {
        using var dir = new TempDir();
        // every gain of an item up to 81 raises the counter by one and saves
        var script = dir.File("gains.txt", "frames 2\n" + string.Concat(Enumerable.Repeat("give 3\nframes 1\n", 3000)));
        var random = new Random(14);
        for (int run = 0; run < 6; run++)
        {
            var save = Path.Combine(dir.Path, "save" + run);
            var trace = Path.Combine(dir.Path, "trace" + run + ".jsonl");
            using var p = Start("--headless", "--script", script, "--trace", trace, "--seed", "1", "--save-dir", save, "--scene", "Stage1");
            // into the saves, then a little further
            int wanted = 20 + random.Next(200);
            var watch = Stopwatch.StartNew();
            while (SavesIn(trace) < wanted && !p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(1);
            Thread.Sleep(random.Next(3));
            Assert.False(p.HasExited, "the run ended before the kill");
            p.Kill();
            p.WaitForExit();

            int reported = SavesIn(trace);
            Assert.True(reported >= wanted, $"run {run}: {reported} saves traced");
            using var file = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(save, PreferenceStore.FileName)));
            var root = file.RootElement;
            int counter = root.GetProperty("ints").GetProperty("ItemQty").GetInt32();
            Assert.True(counter >= reported, $"run {run}: the trace reported {reported} saves, the file holds {counter}");
            Assert.Equal('1', root.GetProperty("strings").GetProperty("Collection").GetString()![3]);
        }
    }

    /// <summary>The "save" lines among the whole lines of a trace written so far.</summary>
    static int SavesIn(string trace)
    {
        if (!File.Exists(trace)) return 0;
        string text;
        using (var fs = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var r = new StreamReader(fs, Encoding.UTF8))
            text = r.ReadToEnd();
        int end = text.LastIndexOf('\n');
        if (end < 0) return 0;
        int n = 0;
        foreach (var line in text[..end].Split('\n'))
            if (line.Contains("\"e\":\"save\"", StringComparison.Ordinal)) n++;
        return n;
    }

    static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Thief.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
