using System.Diagnostics;
using System.Reflection.PortableExecutable;
using Xunit;

namespace Thief.Window.Tests;

/// <summary>The folder tools/publish.sh makes for Linux is a game that runs without the .NET SDK.</summary>
public class PublishedBuildTests
{
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Thief.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Thief.slnx above " + AppContext.BaseDirectory);
    }

    static (int code, string errors) Run(string file, IEnumerable<string> args, string cwd, Action<ProcessStartInfo> env, int seconds)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        foreach (var a in args) psi.ArgumentList.Add(a);
        env(psi);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); throw new TimeoutException($"{file} did not finish in {seconds} s"); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    [SkippableFact]
    public void The_published_Linux_folder_starts_the_game_without_the_SDK_and_draws_its_first_frames()
    {
        Skip.IfNot(Display.Available, Display.Missing);
        var root = RepoRoot();
        var dist = Path.Combine(Path.GetTempPath(), "thief-dist-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var (code, log) = Run(Path.Combine(root, "tools", "publish.sh"), ["linux-x64"], root, psi =>
            {
                psi.Environment["DIST"] = dist;
                // the test host's own build settings are not the publish's
                foreach (var k in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly" }) psi.Environment.Remove(k);
            }, 600);
            Assert.True(code == 0, "publish failed:\n" + log);
            var folder = Path.Combine(dist, "linux-x64");

            // compiled ahead of time, with the runtime in one composite image: the game's assemblies carry native code
            Assert.True(File.Exists(Path.Combine(folder, "Thief.r2r.dll")), "no composite image");
            foreach (var dll in new[] { "Thief.dll", "Thief.Game.dll", "Thief.Platform.dll", "MonoGame.Framework.dll" })
            {
                using var pe = new PEReader(File.OpenRead(Path.Combine(folder, dll)));
                Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, dll + " is not ReadyToRun");
            }

            var shot = Path.Combine(dist, "shot.png");
            var script = Path.Combine(dist, "script.txt");
            File.WriteAllText(script, $"frames 3\nscreenshot {shot}\n");
            var jitted = Path.Combine(dist, "jitted.txt");
            // no dotnet on the path and no runtime to find: all it needs is in the folder
            (code, log) = Run(Path.Combine(folder, "Thief"), ["--script", script, "--window", "360x640", "--save-dir", Path.Combine(dist, "save")], dist, psi =>
            {
                psi.Environment["PATH"] = "/nonexistent";
                psi.Environment["DOTNET_ROOT"] = "/nonexistent";
                psi.Environment.Remove("DOTNET_HOST_PATH");
                // the runtime's list of what its JIT compiled
                psi.Environment["DOTNET_JitStdOutFile"] = jitted;
                psi.Environment["DOTNET_JitDisasmSummary"] = "1";
            }, 120);
            Assert.True(code == 0, "the published game failed:\n" + log);
            var picture = new Shot(shot);
            Assert.Equal((360, 640), (picture.width, picture.height));
            Assert.True(picture.CountNot((0, 0, 0), new Thief.Platform.Rect(0, 0, 360, 640)) > 10_000, "the stage select is not drawn");

            // the methods the runtime calls itself as it starts come compiled in the image: when the
            // trimmer drops the runtime library's keep-list, the compiler leaves them out and the JIT
            // makes them on the window's thread before the game's own code runs
            var compiled = File.ReadAllText(jitted);
            Assert.Contains("JIT compiled", compiled);
            foreach (var method in new[] { "System.AppContext:Setup(", "System.Threading.Thread:StartCallback(", "System.Runtime.CompilerServices.StaticsHelpers:" })
                Assert.False(compiled.Contains(method, StringComparison.Ordinal), $"the JIT compiled {method}… at start-up:\n{compiled}");
        }
        finally
        {
            try { Directory.Delete(dist, true); } catch (IOException) { }
        }
    }
}
