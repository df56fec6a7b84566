/*
 * Checks that the sound lookup yields samples for a valid tune and plain false for a missing or
 * unreadable one, and that sounds are made ready in a set order.
 */
using Thief.Platform.Audio;

namespace Thief.App.Tests;

public class WindowHostTests
{
    [Fact]
    public void The_window_hears_the_synthesised_clips_and_a_broken_one_is_reported_once()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "se"));
        dir.File("se/00_page.mml", "tempo 120\ninst beep wave=square a=0 d=0.1 s=0 r=0.01\nA: @beep o5 c8\n");
        dir.File("se/01_broken.mml", "t120 this is no tune");
        var err = new StringWriter();
        var sounds = new LibrarySounds(new SoundLibrary(dir.Path), err);

        Assert.True(sounds.TryGet("se/00_page", out var samples, out var rate, out var loop, out _));
        Assert.NotEmpty(samples);
        Assert.True(rate > 0);
        Assert.False(loop);
        Assert.False(sounds.TryGet("se/99_none", out _, out _, out _, out _));
        // Asked for twice on purpose: both calls must return false, but only one warning may be
        // written, so the first failure has to be remembered.
        Assert.False(sounds.TryGet("se/01_broken", out _, out _, out _, out _));
        Assert.False(sounds.TryGet("se/01_broken", out _, out _, out _, out _));
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("warning: sound se/01_broken"));
    }

    [Fact]
    public void The_title_music_is_made_ready_first_then_the_effects()
    {
        var order = WindowHost.WarmOrder(["bgm/00_title", "bgm/01_tutorial", "se/00_page", "se/11_steal"]);
        // Music other than the title goes last: bgm/01_tutorial drops from second to fourth place,
        // while the two effects keep their order.
        Assert.Equal(["bgm/00_title", "se/00_page", "se/11_steal", "bgm/01_tutorial"], order);
    }
}
