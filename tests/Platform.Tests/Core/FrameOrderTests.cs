/*
 * These tests fix how frames and physics steps interleave, when a key press is visible to each,
 * and the order of work within one frame. Small components write frame numbers or words into lists
 * while the engine runs, and the tests compare those lists with exact sequences. The numbers rest
 * on 60 frames and 50 steps a second: six frames last as long as five steps, so frames 0, 6, 12
 * and so on run no step. Input is set between calls to Frames and takes effect in the next frame
 * run.
 */
using System.Collections;
using System.Numerics;
using Thief.Platform;

namespace Thief.Platform.Tests.Core;

/// <summary>Counts its physics steps per frame and notes the presses of A it reads there.</summary>
public sealed class StepReader : Component
{
    public readonly List<int> stepsPerFrame = new();
    public readonly List<long> pressesInSteps = new();
    public readonly List<long> pressesInFrames = new();
    /// <summary>
    /// Steps counted since the last Update; FixedUpdate raises it and Update stores and clears it,
    /// which works because a frame's steps run before its Update.
    /// </summary>
    int steps;

    protected override void FixedUpdate()
    {
        steps++;
        // The frame number is stored, not just a count, so a test can tell both how often a press
        // was read and in which frame.
        if (engine.Input.GetKeyDown(Key.A)) pressesInSteps.Add(engine.Time.frameCount);
    }

    protected override void Update()
    {
        stepsPerFrame.Add(steps);
        steps = 0;
        if (engine.Input.GetKeyDown(Key.A)) pressesInFrames.Add(engine.Time.frameCount);
    }
}

public class FrameOrderTests
{
    [Fact]
    public void At_sixty_frames_a_second_one_frame_in_six_runs_no_physics_step()
    {
        var e = Kit.NewEngine();
        var reader = e.CreateObject("R").AddComponent<StepReader>();
        e.Frames(60);
        // Time left over explains the pattern: frame 0 brings 16.7 ms, less than a 20 ms step;
        // frame 1 makes 33.3 ms and pays for one step, leaving 13.3 ms. The remainder shrinks by
        // 3.3 ms a frame until frame 5 uses it up, and frame 6 starts again with too little.
        Assert.Equal([0, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1], reader.stepsPerFrame.Take(12));
        Assert.Equal(50, reader.stepsPerFrame.Sum());
        Assert.All(reader.stepsPerFrame.Chunk(6), six => Assert.Equal(0, six[0]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(12)]
    public void A_press_read_in_physics_steps_is_seen_exactly_once_even_from_a_frame_without_a_step(int frame)
    {
        var e = Kit.NewEngine();
        var reader = e.CreateObject("R").AddComponent<StepReader>();
        e.Frames(frame);
        e.PressKey(Key.A); // held for one frame only
        // Five frames are run so that a press reported a second time in a later step would add
        // another entry and fail the test.
        e.Frames(5);
        bool stepless = frame % 6 == 0;
        // A press before frame 6 meets no step there and is read in frame 7, while a press before
        // frame 3 is read in frame 3 itself. Update sees it in the frame of the press in both
        // cases.
        Assert.Equal([stepless ? frame + 1 : frame], reader.pressesInSteps);
        Assert.Equal([(long)frame], reader.pressesInFrames);
    }

    sealed class HeldReader : Component
    {
        public readonly List<long> heldInSteps = new();
        protected override void FixedUpdate()
        {
            if (engine.Input.GetKey(Key.Right)) heldInSteps.Add(engine.Time.frameCount);
        }
    }

    [Theory]
    [InlineData(6)]
    [InlineData(3)]
    public void A_key_held_for_one_frame_is_held_in_the_next_physics_step_even_from_a_frame_without_one(int frame)
    {
        var e = Kit.NewEngine();
        var reader = e.CreateObject("R").AddComponent<HeldReader>();
        e.Frames(frame);
        e.KeyDown(Key.Right);
        e.Frames(1);
        // For frame 6 the key is already up when the next step runs in frame 7, yet that step must
        // still read it as held.
        e.KeyUp(Key.Right);
        e.Frames(5);
        // a tap of an arrow key shorter than a step still walks one cell
        Assert.Equal([frame % 6 == 0 ? frame + 1 : frame], reader.heldInSteps);
    }

    [Fact]
    public void A_held_key_counts_as_pressed_only_in_its_first_frame()
    {
        var e = Kit.NewEngine();
        var reader = e.CreateObject("R").AddComponent<StepReader>();
        e.Frames(2);
        e.KeyDown(Key.A);
        e.Frames(10);
        // Frames 0 and 1 have passed, so the press belongs to frame 2, which runs a step; the nine
        // later frames add nothing although the key stays down.
        Assert.Equal([2L], reader.pressesInSteps);
        Assert.Equal([2L], reader.pressesInFrames);
        Assert.True(e.Input.GetKey(Key.A));
    }

    /// <summary>Notes every kind of work of one frame in the order the engine runs it.</summary>
    sealed class Everything(List<string> log) : Component
    {
        protected override void FixedUpdate() => log.Add("step");
        protected override void OnTriggerStay2D(Collider2D other) => log.Add("trigger");
        protected override void Update() => log.Add("update");
        protected override void LateUpdate() => log.Add("late");
        protected override void Start()
        {
            StartSequence(Loop());
        }
        IEnumerator Loop()
        {
            while (true)
            {
                // Yielding first keeps the sequence silent when Start launches it; from then on it
                // logs once per resumption.
                yield return null;
                log.Add("sequence");
            }
        }
    }

    [Fact]
    public void A_frame_runs_pointer_then_steps_with_triggers_then_frame_work_sequences_after_animation_work_and_loads()
    {
        var log = new List<string>();
        var scenes = new CodeScenes()
            .Add("S", e =>
            {
                var body = e.CreateObject("Body");
                body.AddComponent<Rigidbody2D>();
                body.AddComponent<BoxCollider2D>();
                // Add takes a ready-made instance, needed here because Everything wants the log in
                // its constructor.
                body.Add(new Everything(log));
                var area = e.CreateObject("Area");
                // Body and Area both keep their default position, so they overlap and the trigger
                // handler has a contact to report in each step.
                area.AddComponent<BoxCollider2D>().isTrigger = true;
                var canvas = e.Canvas();
                var button = e.Rect("Button", canvas.transform, 0, 0, 50, 50);
                button.AddComponent<Image>();
                button.AddComponent<Button>().onClick.AddListener(() => log.Add("click"));
            })
            .Add("T", _ => { });
        var e = Kit.Boot(scenes, "S");
        e.Frames(2);
        e.Down(new Vector2(10, 10));
        e.Frames(1);
        e.Up(new Vector2(10, 10));
        e.Scenes.loaded += n => log.Add("load " + n);
        // The load is asked for during Update but must be logged last, which shows that LoadScene
        // waits until the frame's other work is done.
        e.Find("Body")!.Add(new OnUpdate(c => c.engine.Scenes.LoadScene("T")));
        // Clearing here leaves the log with exactly the frame in which the button is released:
        // Boot ran frame 0, then came frames 1 and 2, and the pointer went down in frame 3.
        log.Clear();
        e.Frames(1); // frame 4 runs one step
        Assert.Equal(["click", "step", "trigger", "update", "sequence", "late", "load T"], log);
    }

    [Fact]
    public void Game_time_advances_by_the_frame_time_and_frames_are_counted_after_each_frame()
    {
        var e = Kit.NewEngine();
        long seen = -1;
        float dt = 0;
        // With once set to false the callback runs in each frame, so seen and dt hold the values
        // of the last one.
        e.CreateObject("R").Add(new OnUpdate(c => { seen = c.engine.Time.frameCount; dt = c.engine.Time.deltaTime; }, once: false));
        e.Frames(60);
        // During a frame frameCount is its index from zero, so the sixtieth frame sees 59 and the
        // count reads 60 only after it has ended.
        Assert.Equal(59, seen);
        Assert.Equal(60, e.Time.frameCount);
        Assert.Equal(Kit.Dt, dt);
        Assert.Equal(1.0, e.Time.timeAsDouble, 5);
    }
}
