using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Thief.Game;
using Thief.Platform;

namespace Thief.App.Tests.Soak;

/// <summary>
/// The game killed (-9) at random moments while it saves again and again: afterwards the file
/// always reads whole, holds a state that was really saved, and no save the game had finished is lost.
/// </summary>
public class SaveKillTests
{
    const int Gains = 1000;

    /// <summary>Every gain saves: the collection fills item by item and the counter rises by one.</summary>
    static string Script()
    {
        var s = new StringBuilder("frames 1\n");
        for (int i = 0; i < Gains; i++) s.Append(CultureInfo.InvariantCulture, $"give {i % 82}\nframes 1\n");
        return s.ToString();
    }

    /// <summary>The state after the first <paramref name="k"/> saves.</summary>
    static (string collection, int qty) Saved(int k)
    {
        var c = new char[Prefs.CollectionLength];
        Array.Fill(c, '0');
        for (int i = 0; i < Math.Min(k, 82); i++) c[i] = '1';
        return (new string(c), k);
    }

    [Fact]
    public void A_kill_during_saves_leaves_a_whole_file_that_was_really_saved()
    {
        using var dir = new TempDir();
        var script = dir.File("gains.txt", Script());
        // a run left to its end: every save made, and how long the saving takes on this machine
        var whole = Path.Combine(dir.Path, "whole");
        var (all, _) = KillDuringSaves(script, whole, Path.Combine(dir.Path, "whole.jsonl"), null, 0);
        Assert.Equal(Gains, all);
        Assert.Null(Verdict(whole, all));
        Assert.Equal(Gains, new PreferenceStore(whole, new GameLog(), Prefs.Keys).GetItemQty());

        var pick = new Random(20261225);
        var problems = new List<string>();
        int kills = SoakBudget.Kills, midway = 0;
        for (int n = 0; n < kills; n++)
        {
            var save = Path.Combine(dir.Path, "save-" + n);
            var trace = Path.Combine(dir.Path, "trace-" + n + ".jsonl");
            var (traced, alive) = KillDuringSaves(script, save, trace, pick.Next(1, Gains - 50), pick.Next(0, 3000));
            if (alive) midway++;
            if (Verdict(save, traced) is string why) problems.Add($"kill {n} (after {traced} traced saves): {why}");
        }
        SoakBudget.Report.Add("kills", kills, kills, problems.Count);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // the kills fell while the game was saving, not after it had ended
        Assert.True(midway * 10 >= kills * 9, $"only {midway} of {kills} kills found the game still saving");
    }

    /// <summary>
    /// Starts the game on the script and kills it once its trace shows that many saves, after a
    /// further spin of that many turns (never, for null): the saves it had traced by then, and
    /// whether it was still running when killed.
    /// </summary>
    static (int traced, bool alive) KillDuringSaves(string script, string save, string trace, int? afterSaves, int spin)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Thief.dll"), "--headless", "--scene", "Stage1", "--seed", "1", "--save-dir", save, "--script", script, "--trace", trace })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        bool alive = false;
        if (afterSaves is { } k)
        {
            var clock = Stopwatch.StartNew();
            while (!p.HasExited && Saves(trace) < k && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.SpinWait(50);
            Thread.SpinWait(spin);
            alive = !p.HasExited;
            // SIGKILL: no handler runs, nothing is flushed
            if (alive) p.Kill();
        }
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("the game did not end"); }
        return (Saves(trace), alive);
    }

    static int Saves(string trace)
    {
        if (!File.Exists(trace)) return 0;
        using var f = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var text = new StreamReader(f).ReadToEnd();
        int n = 0;
        foreach (var line in text.Split('\n'))
            if (line.EndsWith('}') && line.Contains("\"e\":\"save\"", StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Null when the file after the kill is a whole save of a real state, at least the last one traced.</summary>
    static string? Verdict(string save, int traced)
    {
        var file = Path.Combine(save, PreferenceStore.FileName);
        if (!File.Exists(file)) return traced == 0 ? null : $"no file after {traced} traced saves";
        try { using var _ = JsonDocument.Parse(File.ReadAllBytes(file)); }
        catch (JsonException e) { return "the file does not parse: " + e.Message; }
        var log = new GameLog();
        var prefs = new PreferenceStore(save, log, Prefs.Keys);
        if (prefs.Damaged) return "the file is damaged: " + string.Join("; ", log.Warnings);
        int k = prefs.GetItemQty();
        if (k < traced) return $"the file holds save {k}, but {traced} saves had been made";
        if (k > Gains || Saved(k) != (prefs.GetCollection(), k)) return $"the file holds a state never saved (counter {k}, collection {prefs.GetCollection()})";
        return null;
    }
}
