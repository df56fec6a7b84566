// Renders the sound definitions to WAV files for listening and prints levels and timings.
// usage: dotnet run --project tools/AudioPreview -- [content/audio] [/tmp/thief-audio] [filter]
using System.Diagnostics;
using System.Globalization;
using Thief.Platform.Audio;

// Turns each sound definition in a folder into a WAV file and prints its length, loop, peak, RMS
// level and render time. Three switches lead instead to a local function that writes no WAV and
// whose result becomes the exit code: channel timing in beats, channel loudness against the mix,
// or render cost. Level and Db at the end hold the shared loudness arithmetic. The invariant
// culture is set before any printing, so numbers keep a decimal point on every machine.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// A switch counts only with exactly one argument after it; alone, "--lines" would be taken as the
// source folder.
if (args.Length == 2 && args[0] == "--lines") return Lines(args[1]);
if (args.Length == 2 && args[0] == "--stems") return Stems(args[1]);
if (args.Length == 2 && args[0] == "--bench") return Bench(args[1]);
var source = args.Length > 0 ? args[0] : "content/audio";
var target = args.Length > 1 ? args[1] : "/tmp/thief-audio";
var filter = args.Length > 2 ? args[2] : "";

var library = new SoundLibrary(source);
if (library.Names.Count == 0)
{
    Console.Error.WriteLine($"no .mml files under {Path.GetFullPath(source)}");
    return 1;
}

double total = 0;
int failures = 0;
foreach (var name in library.Names.Where(n => n.Contains(filter, StringComparison.Ordinal)))
{
    var text = File.ReadAllText(Path.Combine(source, name + ".mml"));
    var clock = Stopwatch.StartNew();
    RenderedSound sound;
    try
    {
        sound = SoundRenderer.Render(text, name);
    }
    catch (SoundFormatException e)
    {
        Console.WriteLine(e.Message);
        // A clip that fails to render is reported and skipped, so the rest still get written; the
        // count only turns the exit code to 1 at the end.
        failures++;
        continue;
    }
    double ms = clock.Elapsed.TotalMilliseconds;
    total += ms;

    double peak = 0, sum = 0;
    foreach (var s in sound.Samples)
    {
        peak = Math.Max(peak, Math.Abs(s));
        sum += s * s;
    }
    // With no samples the divisor becomes 1, giving 0 rather than NaN, which Db then prints as
    // -999.
    double rms = Math.Sqrt(sum / Math.Max(1, sound.Samples.Length));
    string loop = sound.Loop
        ? $"loop {sound.LoopStartSample / (double)sound.SampleRate,6:0.00}..{sound.Seconds:0.00} s"
        : "once";
    Console.WriteLine($"{name,-26} {sound.Seconds,7:0.000} s  {loop,-22} peak {Db(peak),6:0.0} dB  rms {Db(rms),6:0.0} dB  {ms,7:0.0} ms");

    var path = Path.Combine(target, name + ".wav");
    // Makes the clip's own parent folder, not just the target, so a name with a subfolder in it
    // can be written.
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, WavFile.Encode(sound, passes: 1));
}
Console.WriteLine($"total render {total:0} ms; files in {Path.GetFullPath(target)}");
return failures == 0 ? 0 : 1;

// Where each source line ends, in beats, per channel: for lining the parts up while writing.
static int Lines(string file)
{
    var text = File.ReadAllText(file);
    Score score;
    try { score = MmlParser.Parse(text, Path.GetFileNameWithoutExtension(file), SoundRenderer.SampleRate); }
    catch (SoundFormatException e) { Console.WriteLine(e.Message); return 1; }
    // Stays 120 unless a two-word tempo line is found; the last one wins and converts every time
    // below. At 120, 3 seconds print as 3 * 120 / 60 = 6 beats.
    double tempo = 120;
    foreach (var raw in text.Split('\n'))
    {
        var parts = raw.Split(';')[0].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2 && parts[0] == "tempo") tempo = double.Parse(parts[1], CultureInfo.InvariantCulture);
    }
    foreach (var ch in score.Channels)
    {
        Console.Write($"{ch.Name,-4}");
        foreach (var (line, sec) in ch.LineEnds) Console.Write($" {line}:{sec * tempo / 60:0.##}");
        Console.WriteLine();
    }
    Console.WriteLine($"loop {score.LoopStart / (double)score.SampleRate * tempo / 60:0.##} end {score.End / (double)score.SampleRate * tempo / 60:0.##} beats");
    return 0;
}

// Level of each channel alone against the whole mix, before the clip's normalisation.
static int Stems(string file)
{
    var text = File.ReadAllText(file);
    var name = Path.GetFileNameWithoutExtension(file);
    var score = MmlParser.Parse(text, name, SoundRenderer.SampleRate);
    double mix = Level(Synth.Render(score, normalise: false).Samples);
    Console.WriteLine($"mix {Db(mix):0.0} dB");
    foreach (var ch in score.Channels)
    {
        // Parsed afresh for each channel because the next line empties the other channels' notes
        // in place; reusing one score would leave later solos silent.
        var solo = MmlParser.Parse(text, name, SoundRenderer.SampleRate);
        foreach (var other in solo.Channels) if (other.Name != ch.Name) other.Notes.Clear();
        Console.WriteLine($"{ch.Name,-6} {Db(Level(Synth.Render(solo, normalise: false).Samples)) - Db(mix),6:0.0} dB");
    }
    return 0;
}

// Best of five renders of every clip, on this thread: the cost the game pays at start.
static int Bench(string folder)
{
    var lib = new SoundLibrary(folder);
    double total = 0;
    foreach (var name in lib.Names)
    {
        var text = File.ReadAllText(Path.Combine(folder, name + ".mml"));
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var clock = Stopwatch.StartNew();
            SoundRenderer.Render(text, name);
            // Keeping the minimum drops runs slowed by JIT compilation or other load.
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        total += best;
        Console.WriteLine($"{name,-26} {best,7:0.0} ms");
    }
    Console.WriteLine($"all {lib.Names.Count} clips: {total:0} ms");
    return 0;
}

static double Level(float[] x)
{
    double sum = 0;
    foreach (var v in x) sum += v * v;
    return Math.Sqrt(sum / Math.Max(1, x.Length));
}

// Full scale 1 gives 0 dB and 0.5 about -6; -999 stands in for silence, whose logarithm is minus
// infinity.
static double Db(double x) => x <= 0 ? -999 : 20 * Math.Log10(x);
