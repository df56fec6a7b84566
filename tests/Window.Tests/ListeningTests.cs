using System.Diagnostics;
using Thief.Platform.Audio;
using Thief.Tools.AudioCheck;
using Xunit;

namespace Thief.Window.Tests;

/// <summary>
/// The real game in its window, a short battle recorded through OpenAL Soft's wave writer, the
/// recording lined up with the run's trace (the checks of tools/listen.sh).
/// </summary>
public class ListeningTests
{
    const string Battle = """
        frames 1
        give 鉄の剣
        give 炎精の杖
        frames 90
        tap
        frames 50
        command 鉄の剣
        frames 50
        tap
        frames 50
        tap
        frames 50
        tap
        frames 50
        tap
        frames 60
        command 炎精の杖
        frames 50
        tap
        frames 50
        tap
        frames 50
        tap
        frames 50
        tap
        frames 90
        """;

    [SkippableFact]
    public void A_recorded_battle_has_its_music_throughout_and_each_effect_over_it_at_its_frame()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        // the device is fed in real time: on a machine too busy to keep it fed a recording can
        // drop out, so one more recording is taken before the sound is judged
        try { RecordAndJudge(); }
        catch (Xunit.Sdk.XunitException) { RecordAndJudge(); }
    }

    static void RecordAndJudge()
    {
        var dir = Directory.CreateTempSubdirectory("thief-listen-").FullName;
        try
        {
            var wav = Path.Combine(dir, "game.wav");
            var conf = Path.Combine(dir, "alsoft.conf");
            var script = Path.Combine(dir, "battle.script");
            var tracePath = Path.Combine(dir, "trace.jsonl");
            File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
            File.WriteAllText(script, Battle);
            var (code, errors) = RunGame(conf, "--script", script, "--trace", tracePath, "--save-dir", Path.Combine(dir, "save"), "--scene", "Battle", "--seed", "3");
            Skip.If(code == 0 && !File.Exists(wav), "OpenAL Soft's wave driver is not available here");
            Assert.True(code == 0, errors);

            var trace = SoundTrace.Read(tracePath);
            var library = new SoundLibrary(Path.Combine(AppContext.BaseDirectory, "content", "audio"));
            var r = Listening.Analyse(Recording.Read(wav), trace, n => library.NameOf("bgm", n) is string name ? library.Get(name) : null);

            // the boss music, started at once, follows its clip to the end of the run
            var music = Assert.Single(r.music);
            Assert.Equal("bgm/04_boss", music.clip);
            Assert.True(music.correlation > 0.9, $"the music does not follow its clip (correlation {music.correlation:0.000})");
            Assert.True(r.silentAt.Count == 0, $"the music fell silent at {string.Join(", ", r.silentAt)} s");
            Assert.True(r.offModel.Count == 0, $"the music left its clip at {string.Join(", ", r.offModel)}");

            // sword, hit, hurt, fire, hit, hurt: each stands above the music at its frame; halfway between, nothing does
            var effects = r.Effects.ToList();
            Assert.Equal([[15], [0, 12], [0, 13], [17], [0, 12], [0, 13]], effects.Select(m => m.effects));
            Assert.All(effects, m => Assert.True(m.overMusicDb >= 3, $"effect {string.Join(",", m.effects)} at frame {m.frame} only {m.overMusicDb:+0.0} dB over the music"));
            Assert.True(Listening.Median(r.controls.Select(c => c.overMusicDb)) < 1.5, "the moments between effects stand out too: the line-up is off");
        }
        finally { Directory.Delete(dir, true); }
    }

    static (int code, string errors) RunGame(string alsoftConf, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Thief.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_CONF"] = alsoftConf;
        psi.Environment.Remove("ALSOFT_DRIVERS");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not finish its script"); }
        _ = output.Result;
        return (p.ExitCode, errors.Result);
    }
}
