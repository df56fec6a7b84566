/*
 * Checks how sequences (iterators that yield waits) start, pause, resume and end. A test starts
 * one through Runner.Run or StartSequence, which carries it straight to its first unfinished wait,
 * then moves the clock by hand with Frames and compares the outcome with what is expected. The
 * frame count goes up only once a frame is over: steps run by the next Frames(1) log the number
 * read just before it, and afterwards the test finds that number at frameCount - 1. Tests that
 * need an engine build their own.
 */
using System.Collections;
using System.Numerics;
using Thief.Platform;

namespace Thief.Platform.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// Runs one frame before handing the runner over, so the test starts its sequence between
    /// frames, with an empty log.
    /// </summary>
    static (Engine e, Runner r, List<string> log) Setup()
    {
        var e = Kit.NewEngine();
        var r = e.CreateObject("R").AddComponent<Runner>();
        e.Frames(1);
        return (e, r, new List<string>());
    }

    static string At(Engine e, string what) => $"{what}@{e.Time.frameCount}";

    [Fact]
    public void Starting_runs_at_once_to_the_first_wait_and_a_plain_yield_resumes_next_frame()
    {
        var (e, r, log) = Setup();
        IEnumerator Steps()
        {
            log.Add(At(e, "a"));
            yield return null;
            log.Add(At(e, "b"));
            yield return Wait.NextFrame;
            log.Add(At(e, "c"));
        }
        long f = e.Time.frameCount;
        var s = r.Run(Steps());
        Assert.Equal([$"a@{f}"], log);
        Assert.False(s.IsFinished);
        e.Frames(2);
        // With f = 1: Run logs a@1, the first of the two frames still counts as 1 and logs b@1,
        // the second logs c@2 and ends the sequence.
        Assert.Equal([$"a@{f}", $"b@{f}", $"c@{f + 1}"], log);
        Assert.True(s.IsFinished);
    }

    public enum Where { EachFrameWork, Start, Sequence, BetweenFrames }

    /// <summary>
    /// The wait ends in the first frame by which enough sixtieths have passed: 0.18 s is 10.8
    /// frames, so 11, and 0.01 s is 0.6, so 1. Running one frame less first proves it does not end
    /// early.
    /// </summary>
    [Theory]
    [InlineData(0.18f, 11)]
    [InlineData(0.01f, 1)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void Seconds_are_game_time_at_sixty_frames_a_second(float seconds, int frames)
    {
        var (e, r, log) = Setup();
        IEnumerator Steps()
        {
            yield return Wait.Seconds(seconds);
            log.Add("done");
        }
        r.Run(Steps());
        e.Frames(frames - 1);
        Assert.Empty(log);
        e.Frames(1);
        Assert.Equal(["done"], log);
    }

    /// <summary>
    /// Sharing goes by equal value with no tolerance: 0 and -0 share, NaN shares with itself
    /// although NaN == NaN is false, and 0.1f does not share with the float just above it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.5f, 0.25f, false)]
    [InlineData(0f, -0f, true)]
    [InlineData(0.1f, 0.100000009f, false)]
    [InlineData(float.NaN, float.NaN, true)]
    public void A_wait_of_seconds_is_shared_only_by_the_same_duration(float first, float second, bool shared)
    {
        var a = (SecondsWait)Wait.Seconds(first);
        var b = (SecondsWait)Wait.Seconds(second);
        Assert.Equal(shared, ReferenceEquals(a, b));
        Assert.Equal(first, a.seconds);
        Assert.Equal(shared ? first : second, b.seconds);
    }

    [Fact]
    public void A_tap_is_a_press_that_began_in_that_frame_and_one_tap_ends_only_one_wait()
    {
        var (e, r, log) = Setup();
        IEnumerator Steps()
        {
            yield return Wait.Tap;
            log.Add(At(e, "tap 1"));
            // This wait begins in the very frame whose press ended the first one, and must not be
            // ended by that press too.
            yield return Wait.Tap;
            log.Add(At(e, "tap 2"));
        }
        r.Run(Steps());
        var spot = new Vector2(10, 10);
        e.Down(spot);
        e.Frames(1);
        long pressed = e.Time.frameCount - 1;
        e.Frames(5); // still held: no new press
        Assert.Equal([$"tap 1@{pressed}"], log);
        e.Up(spot);
        e.Frames(2); // a release is no tap
        Assert.Single(log);
        e.Down(spot);
        e.Frames(1);
        Assert.Equal($"tap 2@{e.Time.frameCount - 1}", log[1]);
    }

    /// <summary>
    /// Run returns with all three entries logged though no frame has run since: Quick ends inside
    /// StartSequence, so waiting for it passes straight on, and Nested is run in place as part of
    /// Parent.
    /// </summary>
    [Fact]
    public void Waiting_for_an_ended_sequence_or_a_nested_routine_costs_no_frame()
    {
        var (e, r, log) = Setup();
        IEnumerator Quick()
        {
            log.Add("quick");
            yield break;
        }
        IEnumerator Nested()
        {
            log.Add("nested");
            yield break;
        }
        IEnumerator Parent()
        {
            var done = r.StartSequence(Quick());
            Assert.True(done.IsFinished);
            yield return done;
            yield return Nested();
            log.Add("parent");
        }
        var s = r.Run(Parent());
        Assert.Equal(["quick", "nested", "parent"], log);
        Assert.True(s.IsFinished);
    }

    [Fact]
    public void Until_waits_for_its_condition_checked_once_a_frame()
    {
        var (e, r, log) = Setup();
        int ticks = 0;
        e.Find("R")!.Add(new OnUpdate(_ => ticks++, once: false));
        IEnumerator Steps()
        {
            yield return Wait.Until(() => ticks >= 3);
            log.Add($"ticks {ticks}");
        }
        r.Run(Steps());
        e.Frames(5);
        // ticks goes on to 5, so a condition checked less often than once a frame could log a
        // higher number.
        Assert.Equal(["ticks 3"], log);
    }

    public enum Ender { Component, Object, Parent }

    [Theory]
    [InlineData(Ender.Component)]
    [InlineData(Ender.Object)]
    [InlineData(Ender.Parent)]
    public void A_sequence_ends_with_its_component_or_object(Ender ender)
    {
        var e = Kit.NewEngine();
        var parent = e.CreateObject("Parent");
        var go = e.CreateObject("Talker", parent.transform);
        var r = go.AddComponent<Runner>();
        int lines = 0;
        IEnumerator Speech()
        {
            while (true)
            {
                lines++;
                yield return null;
            }
        }
        var s = r.Run(Speech());
        e.Frames(3);
        // One line from Run and one from each of the three frames; the count must still be 4 three
        // frames after the owner is gone.
        Assert.Equal(4, lines);
        if (ender == Ender.Component) e.Destroy(r);
        if (ender == Ender.Object) e.Destroy(go);
        if (ender == Ender.Parent) e.Destroy(parent);
        e.Frames(3);
        Assert.Equal(4, lines);
        Assert.True(s.IsFinished);
    }

    [Fact]
    public void A_sequence_that_destroys_its_own_object_stops_right_there()
    {
        var (e, r, log) = Setup();
        IEnumerator Steps()
        {
            yield return null;
            log.Add("before");
            // Destroying the owner does not cut the iterator off in mid-step: C# runs it on to its
            // next yield, and it must not be resumed after that.
            r.Destroy(r.gameObject);
            yield return null;
            log.Add("never");
        }
        var s = r.Run(Steps());
        e.Frames(3);
        Assert.Equal(["before"], log);
        Assert.True(s.IsFinished);
    }

    [Fact]
    public void Sequences_resume_in_the_order_they_were_started()
    {
        var (e, r, log) = Setup();
        IEnumerator Named(string n)
        {
            yield return null;
            log.Add(n);
        }
        foreach (var n in new[] { "first", "second", "third" }) r.Run(Named(n));
        e.Frames(1);
        Assert.Equal(["first", "second", "third"], log);
    }

    /// <summary>However a sequence is started, its first wait is checked on the next frame's resume pass.</summary>
    [Theory]
    [InlineData(Where.EachFrameWork)]
    [InlineData(Where.Start)]
    [InlineData(Where.Sequence)]
    [InlineData(Where.BetweenFrames)]
    public void A_wait_begun_in_a_frame_is_not_over_in_that_same_frame(Where where)
    {
        var log = new List<string>();
        IEnumerator Steps(Engine e)
        {
            log.Add(At(e, "begin"));
            yield return null;
            log.Add(At(e, "after null"));
            yield return Wait.Seconds(0);
            log.Add(At(e, "after 0 s"));
        }
        // Starts Steps from a resumed sequence, so Steps begins in the middle of the resume pass
        // and must not be resumed again by that same pass.
        IEnumerator Starter(Component c)
        {
            yield return null;
            c.StartSequence(Steps(c.engine));
        }
        var e = Kit.Boot(new CodeScenes().Add("S", en =>
        {
            var host = en.CreateObject("Host");
            if (where == Where.EachFrameWork) host.Add(new OnUpdate(c => c.StartSequence(Steps(c.engine))));
            if (where == Where.Start) host.Add(new OnStart(c => c.StartSequence(Steps(c.engine))));
            if (where == Where.Sequence) host.Add(new OnStart(c => c.StartSequence(Starter(c))));
        }), "S");
        if (where == Where.BetweenFrames) e.Find("Host")!.AddComponent<Runner>().Run(Steps(e));
        e.Frames(4);
        long f = long.Parse(log[0].Split('@')[1]);
        // started between frames, "the next frame" is the very next one to run
        long lag = where == Where.BetweenFrames ? 0 : 1;
        // Started within frame 3, the entries fall in 3, 4 and 5; started between frames, in 3, 3
        // and 4. A wait of 0 seconds still costs one frame.
        Assert.Equal([$"begin@{f}", $"after null@{f + lag}", $"after 0 s@{f + lag + 1}"], log);
    }

    [Fact]
    public void A_sequence_started_in_the_frame_of_a_press_does_not_take_that_press()
    {
        var (e, r, log) = Setup();
        IEnumerator Window()
        {
            log.Add(At(e, "opened"));
            yield return Wait.Tap;
            log.Add(At(e, "closed"));
        }
        bool open = false;
        r.gameObject.Add(new OnUpdate(c =>
        {
            if (open || !c.engine.Input.PointerPressed) return;
            open = true;
            c.StartSequence(Window());
        }, once: false));
        e.Click(new Vector2(5, 5));
        // Click runs two frames, with the press in the first, so the count now stands two past the
        // frame that opened the window; the second click's press comes two frames after the
        // first's.
        long opened = e.Time.frameCount - 2;
        Assert.Equal([$"opened@{opened}"], log);
        e.Click(new Vector2(5, 5));
        Assert.Equal([$"opened@{opened}", $"closed@{opened + 2}"], log);
    }

    [Fact]
    public void A_caller_waiting_for_another_sequence_goes_on_in_the_frame_it_ends()
    {
        var (e, r, log) = Setup();
        IEnumerator Child()
        {
            log.Add(At(e, "child begins"));
            yield return null;
            yield return null;
            log.Add(At(e, "child ends"));
        }
        IEnumerator Parent()
        {
            yield return r.StartSequence(Child());
            log.Add(At(e, "parent goes on"));
        }
        long f = e.Time.frameCount;
        r.Run(Parent());
        e.Frames(4);
        // With f = 1: the child's two yields end in frames 1 and 2, and the parent goes on in
        // frame 2 as well, losing no frame to the hand-over.
        Assert.Equal([$"child begins@{f}", $"child ends@{f + 1}", $"parent goes on@{f + 1}"], log);
    }
}
