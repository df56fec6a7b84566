using Thief.Platform.Audio;

namespace Thief.Platform.Tests.Audio;

/// <summary>Renders sharing one set of working buffers give the samples each gives alone.</summary>
public class RenderBufferTests
{
    const string Head = "tempo 105\ninst p wave=square duty=0.25 r=0.4\ninst b wave=triangle r=0.3\ninst n wave=noise r=0.05\n";

    // a long song with two echoing channels first leaves every buffer longer than the next clip
    // needs and full of its own samples
    const string Long = Head + "echo A 0.1 0.3 0.3\necho C 0.2 0.5 0.4\n"
        + "A: @p o4 [c8 e8 g8 >c8<]4 L [e8 g8 >c4 <a4]4\nB: @b o3 c1 c1 L [c4 g4 e8 g8]4\nC: @n l16 [c r c c]8 L [c r]24";

    [Theory]
    // looping, an echo on one channel of two
    [InlineData(Head + "echo A 0.1 0.3 0.3\nA: @p o4 c4 L e8 g8 >c4 <a4\nB: @b o3 c4 L c4 g4 e8 g8")]
    // looping, two channels echoing (the second must not hear the first's echo again)
    [InlineData(Head + "echo A 0.1 0.3 0.3\necho B 0.15 0.2 0.6\nA: @p o4 c4 L e8 g8 >c4 <a4\nB: @b o3 c4 L c4 g4 e8 g8")]
    // a one-shot with an echo that rings past its notes
    [InlineData(Head + "echo A 0.3 0.4 0.5\nA: @p a16 r2\nB: @b c8")]
    // a one-shot without any echo
    [InlineData(Head + "A: @n l32 c c c r c")]
    public void A_clip_rendered_after_another_on_shared_buffers_is_the_clip_rendered_alone(string definition)
    {
        var alone = SoundRenderer.Render(definition, "t");
        RenderedSound shared;
        Pcm16Sound pcm;
        using (Synth.ReuseBuffers())
        {
            var before = SoundRenderer.Render(Long, "long");
            Assert.True(Synth.Reused!.Held >= before.Samples.Length);
            shared = SoundRenderer.Render(definition, "t");
            // straight to 16 bits, the clip made in buffers still holding a longer one
            _ = SoundRenderer.RenderPcm16(Long, "long");
            pcm = SoundRenderer.RenderPcm16(definition, "t");
        }
        Assert.Equal(alone.Samples.Length, shared.Samples.Length);
        Assert.Equal(alone.LoopStartSample, shared.LoopStartSample);
        Assert.True(alone.Samples.AsSpan().SequenceEqual(shared.Samples), "the samples differ");
        Assert.Equal(alone.Samples.Select(RenderedSound.Pcm16), pcm.Samples);
        Assert.Equal(alone.Loop, pcm.Loop);
        Assert.Equal(alone.LoopStartSample, pcm.LoopStartSample);
    }

    [Fact]
    public void Shared_buffers_are_let_go_when_their_scope_ends_and_an_inner_scope_keeps_the_outer_set()
    {
        Assert.Null(Synth.Reused);
        using (Synth.ReuseBuffers())
        {
            var outer = Synth.Reused;
            Assert.NotNull(outer);
            using (Synth.ReuseBuffers()) Assert.Same(outer, Synth.Reused);
            Assert.Same(outer, Synth.Reused);
        }
        Assert.Null(Synth.Reused);
    }

    [Fact]
    public void Shared_buffers_belong_to_their_thread_alone()
    {
        using var scope = Synth.ReuseBuffers();
        Synth.Buffers? seen = new();
        var other = new Thread(() => seen = Synth.Reused);
        other.Start();
        other.Join();
        Assert.Null(seen);
        Assert.NotNull(Synth.Reused);
    }

    [Fact]
    public void The_background_warm_up_gives_the_samples_a_render_on_demand_gives()
    {
        var dir = Directory.CreateTempSubdirectory("thief-warm").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "bgm"));
            File.WriteAllText(Path.Combine(dir, "bgm", "00_long.mml"), Long);
            File.WriteAllText(Path.Combine(dir, "bgm", "01_short.mml"), Head + "echo A 0.1 0.3 0.3\nA: @p o4 c4 L e8 g8\nB: @b o3 c4 L c4");
            var warmed = new SoundLibrary(dir);
            warmed.RenderInBackground(["bgm/00_long", "bgm/01_short"]);
            Assert.True(warmed.LastWorker!.Join(TimeSpan.FromSeconds(20)));
            var fresh = new SoundLibrary(dir);
            foreach (var name in new[] { "bgm/00_long", "bgm/01_short" })
            {
                Assert.True(warmed.TryGet(name, out var w));
                Assert.True(w!.Samples.AsSpan().SequenceEqual(fresh.Get(name).Samples), name);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
