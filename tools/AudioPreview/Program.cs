// Renders the sound definitions to WAV files for listening and prints levels and timings.
// usage: dotnet run --project tools/AudioPreview -- [content/audio] [/tmp/thief-audio] [filter]
using System.Diagnostics;
using System.Globalization;
using Thief.Platform.Audio;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
if (args.Length == 2 && args[0] == "--lines") return Lines(args[1]);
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
    double rms = Math.Sqrt(sum / Math.Max(1, sound.Samples.Length));
    string loop = sound.Loop
        ? $"loop {sound.LoopStartSample / (double)sound.SampleRate,6:0.00}..{sound.Seconds:0.00} s"
        : "once";
    Console.WriteLine($"{name,-26} {sound.Seconds,7:0.000} s  {loop,-22} peak {Db(peak),6:0.0} dB  rms {Db(rms),6:0.0} dB  {ms,7:0.0} ms");

    var path = Path.Combine(target, name + ".wav");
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

static double Db(double x) => x <= 0 ? -999 : 20 * Math.Log10(x);
