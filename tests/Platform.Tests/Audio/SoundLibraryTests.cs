/*
 * Checks how SoundLibrary finds definitions in a folder, renders them on demand or on a worker
 * thread, and caches clips and failures. The constructor writes a small folder with a looping
 * clip, a one-shot, a broken clip and a file that is no definition; Dispose removes it after each
 * test case. Some tests pass in their own file reader, which lets them count reads or hold a
 * render still while they look at the library's state.
 */
using Thief.Platform.Audio;

namespace Thief.Platform.Tests.Audio;

public sealed class SoundLibraryTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "thief-sound-" + Guid.NewGuid().ToString("N"));

    public SoundLibraryTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "bgm"));
        Directory.CreateDirectory(Path.Combine(folder, "se"));
        File.WriteAllText(Path.Combine(folder, "bgm", "00_title.mml"), "A: c4 L e4 g4");
        File.WriteAllText(Path.Combine(folder, "se", "12_hit.mml"), "A: c16");
        File.WriteAllText(Path.Combine(folder, "se", "13_hurt.mml"), "A: c16 x");
        File.WriteAllText(Path.Combine(folder, "se", "notes.txt"), "not a sound");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Names_are_the_definitions_by_relative_path_sorted()
    {
        var lib = new SoundLibrary(folder);
        Assert.Equal(["bgm/00_title", "se/12_hit", "se/13_hurt"], lib.Names);
        Assert.True(lib.Exists("se/12_hit"));
        // A name must match whole; the number alone is not enough.
        Assert.False(lib.Exists("se/12"));
        Assert.False(lib.Exists("se/notes"));
        Assert.Equal("se/12_hit", lib.NameOf("se", 12));
        Assert.Equal("bgm/00_title", lib.NameOf("bgm", 0));
        // Numbers are compared as numbers, so 1 finds nothing although 12_hit and 13_hurt begin
        // with that digit.
        Assert.Null(lib.NameOf("se", 1));
    }

    [Fact]
    public void A_missing_folder_is_an_empty_library()
    {
        // Opening a library on a folder that does not exist must not throw; only asking for a clip
        // does.
        var lib = new SoundLibrary(Path.Combine(folder, "nowhere"));
        Assert.Empty(lib.Names);
        Assert.False(lib.Exists("bgm/00_title"));
        Assert.Throws<KeyNotFoundException>(() => lib.Get("bgm/00_title"));
    }

    [Fact]
    public void Get_renders_once_and_then_returns_the_cached_clip()
    {
        int reads = 0;
        var lib = new SoundLibrary(folder, path => { Interlocked.Increment(ref reads); return File.ReadAllText(path); });
        Assert.False(lib.IsReady("bgm/00_title"));
        var first = lib.Get("bgm/00_title");
        var second = lib.Get("bgm/00_title");
        Assert.Same(first, second);
        // One read for two calls shows that the second came from the cache.
        Assert.Equal(1, reads);
        Assert.Equal("bgm/00_title", first.Name);
        Assert.True(first.Loop);
        Assert.True(lib.TryGet("bgm/00_title", out var got));
        Assert.Same(first, got);
    }

    [Fact]
    public void Unknown_and_bad_clips_fail_with_clear_errors_every_time()
    {
        var lib = new SoundLibrary(folder);
        Assert.Throws<KeyNotFoundException>(() => lib.Get("se/99_nothing"));
        // The second round checks that a remembered failure still carries the clip name and line.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<SoundFormatException>(() => lib.Get("se/13_hurt"));
            Assert.StartsWith("se/13_hurt:1: ", e.Message);
        }
    }

    [Fact]
    public void Background_rendering_returns_at_once_and_Get_waits_for_that_same_render()
    {
        using var release = new ManualResetEventSlim(false);
        using var started = new ManualResetEventSlim(false);
        int reads = 0;
        var lib = new SoundLibrary(folder, path =>
        {
            Interlocked.Increment(ref reads);
            started.Set();
            // Holds the render open until the test sets release. The time limit lets the worker
            // end even if an assertion fails first.
            release.Wait(TimeSpan.FromSeconds(20));
            return File.ReadAllText(path);
        });

        // Returns while the worker is stuck inside the first render.
        lib.RenderInBackground(["bgm/00_title", "se/12_hit", "se/nope"]);
        // Without this wait the checks below could run before the worker had begun, and would
        // prove nothing about a render in progress.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(lib.IsReady("bgm/00_title"));
        Assert.False(lib.TryGet("bgm/00_title", out _));

        RenderedSound? fromGet = null;
        var getter = new Thread(() => fromGet = lib.Get("bgm/00_title"));
        getter.Start();
        // Still blocked after 100 ms, so Get is waiting for the worker's render.
        Assert.False(getter.Join(100));

        release.Set();
        Assert.True(getter.Join(TimeSpan.FromSeconds(10)));
        Assert.True(lib.LastWorker!.Join(TimeSpan.FromSeconds(10)));
        Assert.True(lib.TryGet("bgm/00_title", out var cached));
        Assert.Same(cached, fromGet);
        Assert.True(lib.IsReady("se/12_hit"));
        // One read for each of the two existing clips: se/nope has no file, and the waiting Get
        // did not start a render of its own.
        Assert.Equal(2, reads);
    }

    [Fact]
    public void A_failing_clip_in_the_background_does_not_stop_the_others()
    {
        var lib = new SoundLibrary(folder);
        // The broken clip goes first, so the good one is reached only if the worker survives the
        // error.
        lib.RenderInBackground(["se/13_hurt", "se/12_hit"]);
        Assert.True(lib.LastWorker!.Join(TimeSpan.FromSeconds(10)));
        Assert.True(lib.IsReady("se/12_hit"));
        Assert.Throws<SoundFormatException>(() => lib.Get("se/13_hurt"));
    }
}
