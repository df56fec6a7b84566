using System.Diagnostics;
using System.Globalization;
using Thief.App;
using Thief.Platform;
using Thief.Platform.Audio;
using Thief.Platform.Desktop;

namespace Thief.Tools.AudioCheck;

/// <summary>
/// How long the window takes to show its first picture with and without the synthesiser, each
/// run in a fresh process (a warm process would hide the start-up work being measured).
/// </summary>
public static class FirstFrame
{
    /// <summary>sound: the game as shipped; device: the audio device opened but no clip to render; silent: no sound at all (no sample provider).</summary>
    static readonly string[] Modes = ["sound", "device", "silent"];
    const int Frames = 120;

    public static int Compare(int runs)
    {
        var self = typeof(FirstFrame).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var results = Modes.ToDictionary(m => m, _ => new List<(double first, double frame0, double gap)>());
        string? conf = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_CONF")))
        {
            // no sound card here: the wave writer is a real OpenAL device that costs what a card costs to open
            conf = Path.Combine(Path.GetTempPath(), $"thief-firstframe-{Environment.ProcessId}.conf");
            File.WriteAllText(conf, "[general]\ndrivers = wave\n[wave]\nfile = /dev/null\n");
        }
        try
        {
            for (int i = 0; i < runs; i++)
                for (int k = 0; k < Modes.Length; k++)
                {
                    // the order turns round each run so that a machine getting busier favours none
                    var mode = Modes[(i + k) % Modes.Length];
                    var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                    psi.ArgumentList.Add(self);
                    psi.ArgumentList.Add("first-frame-once");
                    psi.ArgumentList.Add(mode);
                    if (conf != null) psi.Environment["ALSOFT_CONF"] = conf;
                    using var p = Process.Start(psi)!;
                    var output = p.StandardOutput.ReadToEndAsync();
                    var errors = p.StandardError.ReadToEndAsync();
                    p.WaitForExit();
                    var line = output.Result.Split('\n').FirstOrDefault(l => l.StartsWith("first-frame ", StringComparison.Ordinal));
                    if (p.ExitCode != 0 || line == null)
                    {
                        Console.Error.WriteLine($"run {mode} failed ({p.ExitCode}): {errors.Result.Trim()}");
                        return 1;
                    }
                    var parts = line.Split(' ');
                    double Num(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
                    double first = Num(1), ready = Num(3), gap = Num(5);
                    results[mode].Add((first, first - ready, gap));
                    Console.WriteLine($"run {i + 1,2} {mode,-6} first frame {first,6:0} ms (window, device and content up at {ready,4:0}, frame 0 itself {first - ready,4:0}); longest of the next {Frames} frames {gap,5:0.0} ms; GC paused {parts[9]} ms before it, collections gen0/1/2 {parts[11]}");
                }
        }
        finally { if (conf != null) File.Delete(conf); }
        Console.WriteLine();
        Console.WriteLine($"{"",-7} first frame ms: median (min..max)   frame 0 itself: median   longest later frame: median, max");
        foreach (var m in Modes)
        {
            var f = results[m].Select(x => x.first).ToList();
            var g = results[m].Select(x => x.gap).ToList();
            Console.WriteLine($"{m,-7} {Listening.Median(f),6:0} ({f.Min(),4:0}..{f.Max(),-4:0})            {Listening.Median(results[m].Select(x => x.frame0)),6:0}                 {Listening.Median(g),5:0.0}, {g.Max(),5:0.0}");
        }
        // runs of one round are neighbours in time, so their differences cancel most of the machine's drift
        foreach (var other in Modes.Skip(1))
        {
            var d = results["sound"].Zip(results[other], (a, b) => a.first - b.first).ToList();
            var d0 = results["sound"].Zip(results[other], (a, b) => a.frame0 - b.frame0).ToList();
            Console.WriteLine($"sound - {other}, run by run: first frame median {Listening.Median(d):+0;-0} ms ({d.Count(x => x > 0)} of {d.Count} later), frame 0 itself median {Listening.Median(d0):+0.0;-0.0} ms");
        }
        return 0;
    }

    /// <summary>One start of the game's window on the stage select, timed from the start of this program.</summary>
    public static int Once(string mode, Stopwatch sinceStart)
    {
        if (!Modes.Contains(mode)) throw new GameException($"unknown mode {mode}: {string.Join(", ", Modes)}");
        var content = ContentPaths.Find();
        var scratch = Directory.CreateTempSubdirectory("thief-firstframe-").FullName;
        try
        {
            var options = new AppOptions { SaveDir = Path.Combine(scratch, "save"), Seed = 1 };
            var engine = GameSetup.CreateEngine(options, content, Console.Error);
            var driver = new Timing(sinceStart, Frames);
            if (mode == "sound") WindowHost.Run(engine, options, content, driver, scripted: false, Console.Error);
            else
            {
                // the window WindowHost opens, with an audio device and no clips, or with no sound at all
                engine.Log.sink = _ => { };
                DesktopHost.Run(engine, new DesktopOptions
                {
                    ContentRoot = content,
                    Title = Thief.App.Program.Title,
                    Sounds = mode == "device" ? new NoClips() : null,
                    PlayerInput = true,
                }, driver);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame {driver.first:0.0} ready {driver.ready:0.0} gap {driver.longest:0.0} frames {driver.count} gc-pause {driver.pause:0.0} collections {driver.collections}"));
            return 0;
        }
        finally { Directory.Delete(scratch, true); }
    }

    sealed class NoClips : ISampleProvider
    {
        public bool TryGet(string clipName, out short[] monoSamples, out int sampleRate, out bool loop, out int loopStartSample)
        {
            monoSamples = [];
            sampleRate = 0;
            loop = false;
            loopStartSample = 0;
            return false;
        }

        public void Warm(IEnumerable<string> clipNames) { }
    }

    sealed class Timing(Stopwatch clock, int frames) : IGameDriver
    {
        public double first = -1, longest, last, pause;
        public string collections = "";
        public int count;

        /// <summary>When the window, the device and the content are up and frame 0 is about to run.</summary>
        public double ready = -1;

        public bool BeforeFrame(Engine engine)
        {
            if (ready < 0) ready = clock.Elapsed.TotalMilliseconds;
            return count < frames;
        }

        public void AfterFrame(Engine engine, IScreen? screen)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (count == 0)
            {
                first = now;
                pause = GC.GetTotalPauseDuration().TotalMilliseconds;
                collections = $"{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}";
            }
            else longest = Math.Max(longest, now - last);
            last = now;
            count++;
        }
    }

    /// <summary>Every clip rendered in the warm-up's order on one thread, as the background worker does.</summary>
    public static int RenderAll()
    {
        var library = new SoundLibrary(Path.Combine(ContentPaths.Find(), "audio"));
        var order = WindowHost.WarmOrder(library.Names).ToList();
        var clock = Stopwatch.StartNew();
        double slowest = 0;
        string slowestName = "";
        double? effectsDone = null;
        foreach (var name in order)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            var sound = library.Get(name);
            double took = clock.Elapsed.TotalMilliseconds - start;
            if (took > slowest) { slowest = took; slowestName = name; }
            if (name == order[0]) Console.WriteLine($"{name} ready after {clock.Elapsed.TotalMilliseconds:0} ms ({sound.Seconds:0.0} s of sound)");
            if (effectsDone == null && !order.SkipWhile(n => n != name).Skip(1).Any(n => n.StartsWith("se/", StringComparison.Ordinal)))
            {
                effectsDone = clock.Elapsed.TotalMilliseconds;
                Console.WriteLine($"every effect ready after {effectsDone:0} ms");
            }
        }
        Console.WriteLine($"all {order.Count} clips rendered in {clock.Elapsed.TotalMilliseconds:0} ms on one thread; slowest {slowestName} {slowest:0} ms");
        return 0;
    }
}
