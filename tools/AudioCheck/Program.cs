// Checks the game's sound as it comes out of the audio device, and what the synthesiser costs at start.
//   analyse TRACE WAV         line a script-mode trace up with a recording of the run (tools/listen.sh makes both)
//   first-frame [RUNS]        time to the first drawn frame: sound warming in the background, a device
//                             but nothing to render, no sound at all (one fresh process per run)
//   render                    how long rendering every clip takes, one after another as the warm-up does
using System.Diagnostics;
using System.Globalization;
using Thief.Platform;
using Thief.Platform.Audio;
using Thief.Tools.AudioCheck;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above covers only threads that start later, so this thread needs its own setting;
// the reports below then print a decimal point on any machine.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Started before the arguments are looked at, so the times Once reports include finding the
// content and creating the engine.
var clock = Stopwatch.StartNew();
try
{
    // The result is the exit code: 0 for success, 1 for a failed run or verdict, 2 for bad usage
    // or a caught error. Compare launches "first-frame-once" in its child processes and reads the
    // line it prints, so the usage text leaves it out.
    return args.FirstOrDefault() switch
    {
        "analyse" when args.Length == 3 => Analyse(args[1], args[2]),
        "first-frame" => FirstFrame.Compare(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10),
        "first-frame-once" when args.Length == 2 => FirstFrame.Once(args[1], clock),
        "render" => FirstFrame.RenderAll(),
        _ => Usage(),
    };
}
catch (Exception e) when (e is IOException or InvalidDataException or Thief.Platform.GameException)
{
    Console.Error.WriteLine("audiocheck: " + e.Message);
    return 2;
}

static int Usage()
{
    Console.Error.WriteLine("usage: analyse TRACE WAV | first-frame [RUNS] | render");
    return 2;
}

static int Analyse(string tracePath, string wavPath)
{
    var trace = SoundTrace.Read(tracePath);
    var rec = Recording.Read(wavPath);
    var library = new SoundLibrary(Path.Combine(ContentPaths.Find(), "audio"));
    // A number the library has no name for gives null, and that music is then left out of the
    // prediction.
    var r = Listening.Analyse(rec, trace, n => library.NameOf("bgm", n) is string name ? library.Get(name) : null);
    Console.WriteLine($"recording {r.recordingSeconds:0.00} s; trace ends at frame {trace.endFrame} ({trace.endFrame / 60.0:0.00} s of game time)");
    // With offset 0.5 and lag 0.01, frame 600 is heard at 0.5 + 10 × 1.01 = 10.6 s.
    Console.WriteLine($"frame f is heard at {r.offset:0.000} s + f/60 x {1 + r.lag:0.0000}");
    // The delay is the found start less the time the asking frame maps to: due at 10.6 s and heard
    // from 10.85 s gives 250 ms. Place puts at least one piece in each span, so the last piece
    // exists.
    foreach (var m in r.music)
        Console.WriteLine($"music {m.clip} asked at frame {m.frame}, heard from {m.start:0.000} s (render and start {(m.start - r.offset - m.frame / 60.0 * (1 + r.lag)) * 1000:0} ms); energy follows the clip with correlation {m.correlation:0.000}; drift over the span {(m.pieces[^1].start - m.start) * 1000:+0;-0} ms, largest slip between {Listening.Piece:0} s pieces {m.LargestSlip * 1000:0} ms");
    if (Environment.GetEnvironmentVariable("AUDIOCHECK_PIECES") == "1")
        foreach (var m in r.music)
            Console.WriteLine("  pieces: " + string.Join(" ", m.pieces.Select(p => $"{p.from:0}:{(p.start - m.start) * 1000:+0;-0}")));
    Console.WriteLine();
    Console.WriteLine("frame  time s  effects   over the sound before dB   over the music alone dB   onset ms");
    // The level over the music is NaN where no music was modelled at that moment.
    foreach (var m in r.moments)
        Console.WriteLine($"{m.frame,5}  {m.time,6:0.00}  {string.Join(",", m.effects),-8}  {m.overBeforeDb,24:+0.0;-0.0}   {m.overMusicDb,23:+0.0;-0.0}   {m.shift * 1000,8:0}");
    var strong = r.Effects.ToList();
    var page = r.moments.Where(m => m.PageOnly).ToList();
    Console.WriteLine();
    Console.WriteLine($"effects other than the page tick: {strong.Count}; over the music alone median {Listening.Median(strong.Select(m => m.overMusicDb)):+0.0;-0.0} dB, least {Least(strong.Select(m => m.overMusicDb)):+0.0;-0.0} dB; over the sound before median {Listening.Median(strong.Select(m => m.overBeforeDb)):+0.0;-0.0} dB");
    Console.WriteLine($"page tick alone (se 0, {Listening.ShortWindow * 1000:0} ms window): {page.Count}; over the music alone median {Listening.Median(page.Select(m => m.overMusicDb)):+0.0;-0.0} dB, least {Least(page.Select(m => m.overMusicDb)):+0.0;-0.0} dB");
    // Controls show how far the recording strays from the prediction with no effect starting, a
    // yardstick for the effect figures. Negating twice turns Least into a maximum: 1 and 4 become
    // -1 and -4, the least is -4, printed as 4.
    Console.WriteLine($"control moments halfway between effects: {r.controls.Count}; over the music alone median {Listening.Median(r.controls.Select(c => c.overMusicDb)):+0.0;-0.0} dB, most {-Least(r.controls.Select(c => -c.overMusicDb)):+0.0;-0.0} dB; over the sound before median {Listening.Median(r.controls.Select(c => c.overBeforeDb)):+0.0;-0.0} dB");
    Console.WriteLine($"music in {Listening.MusicWindow * 1000:0} ms windows: {r.musicWindows}, median {r.musicMedianDb:0.0} dBFS, quietest {r.musicMinDb:0.0} dBFS; silent (< {Listening.SilenceDb} dBFS): {r.silentAt.Count}"
        + (r.silentAt.Count > 0 ? " from " + string.Join(", ", r.silentAt.Take(8).Select(t => $"{t:0.00}")) : ""));
    // A window for which the model predicts no energy is listed with an infinite difference.
    Console.WriteLine($"music windows away from effects more than {Listening.OffModelDb} dB off the clip: {r.offModel.Count}"
        + (r.offModel.Count > 0 ? " at " + string.Join(", ", r.offModel.Take(8).Select(o => $"{o.time:0.00} s ({o.db:+0.0;-0.0} dB)")) : ""));
    foreach (var (clip, time, step, typical) in r.seams)
        Console.WriteLine($"loop seam of {clip} at {time:0.000} s: largest sample step within 50 ms {step:0.0000}, the music's 99.9th percentile {typical:0.0000}");
    bool heard = Verdict(r);
    Console.WriteLine(heard ? "verdict: the music plays throughout as rendered, and every effect is heard over it" : "verdict: NOT as expected");
    return heard ? 0 : 1;
}

// NaN values are dropped first, because Min would return NaN if one were present. With nothing
// left the result is NaN, where Min on an empty sequence would throw.
static double Least(IEnumerable<double> v) => v.Where(x => !double.IsNaN(x)).DefaultIfEmpty(double.NaN).Min();

// Any() is needed because All() is true for an empty list, so a recording without effects would
// pass. 3 dB is about twice the predicted energy. Comparisons with NaN are false, so an effect
// with no modelled music under it fails. Page ticks are not judged. A seam passes up to twice the
// typical step: with 0.02 typical, 0.04 passes and 0.05 fails.
static bool Verdict(Listening.Result r) =>
    r.music.Count > 0 && r.Effects.Any() && r.Effects.All(m => m.overMusicDb >= 3) && r.silentAt.Count == 0 && r.offModel.Count == 0
    && r.seams.All(s => s.step <= 2 * s.typical);
