/*
 * Checks how rendered float samples become 16-bit ones and how SoundLibrary caches the result.
 * xUnit builds a new instance for each test case, so the constructor writes a fresh temporary
 * folder of definitions and Dispose deletes it. The tests fetch clips directly or through the
 * background worker, then compare them with those of a second library that shares no cache with
 * the first.
 */
using Thief.Platform.Audio;

namespace Thief.Platform.Tests.Audio;

/// <summary>The clips a game keeps are 16-bit, the form the device is given, and their floats are let go.</summary>
public sealed class Pcm16Tests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("thief-pcm").FullName;

    public Pcm16Tests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "bgm"));
        Directory.CreateDirectory(Path.Combine(folder, "se"));
        // The L gives this clip a loop point, so the loop fields are compared on a looping clip as
        // well as on the one-shot se/12_hit.
        File.WriteAllText(Path.Combine(folder, "bgm", "00_title.mml"), "inst p wave=square duty=0.25 r=0.2\necho A 0.1 0.3 0.3\nA: @p o4 c4 e8 L g8 >c4 <a4");
        File.WriteAllText(Path.Combine(folder, "se", "12_hit.mml"), "A: c16");
        File.WriteAllText(Path.Combine(folder, "se", "13_hurt.mml"), "A: c16 x");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The scale is 32767, so -1 gives -32767. 1.5 comes to 49150.5 and is cut to 32767, while the
    /// negative side may reach -32768.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    // 16383.5 goes to the even neighbour
    [InlineData(0.5f, 16384)]
    [InlineData(1.5f, 32767)]
    [InlineData(-1.5f, -32768)]
    public void A_sample_is_rounded_to_16_bits_and_held_within_them(float sample, short expected)
    {
        Assert.Equal(expected, RenderedSound.Pcm16(sample));
    }

    [Theory]
    [InlineData("bgm/00_title")]
    [InlineData("se/12_hit")]
    public void The_16_bit_clip_is_the_rendered_clip_sample_by_sample_and_its_floats_are_not_kept(string name)
    {
        var lib = new SoundLibrary(folder);
        var pcm = lib.GetPcm16(name);
        Assert.True(lib.IsPcm16Ready(name));
        Assert.Same(pcm, lib.GetPcm16(name));
        // IsReady answers for the float cache, which must stay empty after a 16-bit request.
        Assert.False(lib.IsReady(name));
        var floats = new SoundLibrary(folder).Get(name);
        Assert.Equal(floats.Samples.Select(RenderedSound.Pcm16), pcm.Samples);
        Assert.Equal(floats.SampleRate, pcm.SampleRate);
        Assert.Equal(floats.Loop, pcm.Loop);
        Assert.Equal(floats.LoopStartSample, pcm.LoopStartSample);
    }

    [Fact]
    public void The_background_warm_up_makes_the_16_bit_clips_alone()
    {
        var lib = new SoundLibrary(folder);
        // A broken and an unknown name stand before se/12_hit, so that clip becomes ready only if
        // the worker carries on past both.
        lib.RenderInBackground(["bgm/00_title", "se/13_hurt", "se/nothing", "se/12_hit"], pcm16: true);
        Assert.True(lib.LastWorker!.Join(TimeSpan.FromSeconds(20)));
        Assert.True(lib.IsPcm16Ready("bgm/00_title"));
        Assert.True(lib.IsPcm16Ready("se/12_hit"));
        Assert.False(lib.IsReady("bgm/00_title"));
        Assert.False(lib.IsReady("se/12_hit"));
        Assert.Equal(new SoundLibrary(folder).GetPcm16("bgm/00_title").Samples, lib.GetPcm16("bgm/00_title").Samples);
        // the broken one keeps its error
        Assert.Throws<SoundFormatException>(() => lib.GetPcm16("se/13_hurt"));
    }

    [Fact]
    public void Unknown_and_bad_clips_fail_in_16_bits_as_in_floats_every_time()
    {
        var lib = new SoundLibrary(folder);
        Assert.Throws<KeyNotFoundException>(() => lib.GetPcm16("se/99_none"));
        Assert.Throws<SoundFormatException>(() => lib.GetPcm16("se/13_hurt"));
        // The second request must throw as the first did, not return an empty cache entry.
        Assert.Throws<SoundFormatException>(() => lib.GetPcm16("se/13_hurt"));
    }
}
