/*
 * Holds a key or the pointer down while one scene gives way to the next and checks what the new
 * scene sees of it. Each test builds a world of two scenes, presses something in A, loads B and
 * runs frames there. A probe in either scene notes the presses it sees with their frame numbers,
 * and the tests read the notes of the probe in the scene now loaded. Confirm is read in the
 * physics step and the pointer in the frame update.
 */
using System.Numerics;
using Thief.Platform;

namespace Thief.Platform.Tests.Services;

/// <summary>A press begun before a scene load counts only after it has been let go; arrows stay held.</summary>
public class CarryOverTests
{
    sealed class Probe : Component
    {
        public readonly List<string> seen = new();
        /// <summary>
        /// Stands still over a frame that runs no physics step, which is how a test tells such a
        /// frame from the others.
        /// </summary>
        public int steps;
        protected override void FixedUpdate()
        {
            steps++;
            if (engine.Input.Pressed(Op.Confirm)) seen.Add("confirm@" + engine.Time.frameCount);
        }
        protected override void Update()
        {
            var i = engine.Input;
            if (i.PointerPressed) seen.Add("down@" + engine.Time.frameCount);
            if (i.PointerReleased) seen.Add("up@" + engine.Time.frameCount);
        }
    }

    static (World w, Func<Probe> probe) TwoScenes()
    {
        var w = World.Bare();
        w.Scene("A", wd => wd.engine.CreateObject("Probe").AddComponent<Probe>());
        w.Scene("B", wd => wd.engine.CreateObject("Probe").AddComponent<Probe>());
        w.Start("A");
        // The probe is looked up at each call, because after the load the one to read is B's, with
        // a list of its own.
        return (w, () => w.engine.Find("Probe")!.GetComponent<Probe>()!);
    }

    static void LoadNow(World w) => w.Do(() => w.engine.Scenes.Load("B"));

    [Fact]
    public void A_confirm_key_held_through_a_load_is_nothing_until_let_go_and_pressed_again()
    {
        var (w, probe) = TwoScenes();
        w.KeyDown(Key.Z);
        w.engine.Frames(1);
        LoadNow(w);
        w.engine.Frames(10);
        Assert.Empty(probe().seen);
        Assert.False(w.engine.Input.Held(Op.Confirm));
        w.KeyUp(Key.Z);
        w.engine.Frames(2);
        w.KeyDown(Key.Z);
        w.engine.Frames(3);
        Assert.Single(probe().seen);
        Assert.True(w.engine.Input.Held(Op.Confirm));
    }

    [Fact]
    public void A_confirm_press_waiting_for_a_physics_step_does_not_act_in_the_next_scene()
    {
        var (w, probe) = TwoScenes();
        // find the frames that run no physics step (one in six at 60 a second): a press in one is kept for the next step
        int quiet = -1;
        for (int i = 0; i < 12 && quiet < 0; i++)
        {
            int before = probe().steps;
            w.engine.Frames(1);
            // The counter has moved on when Frames returns, so the frame just run is one less. If
            // that was frame 5, the loop below stops with the counter at 11, and frame 11 is quiet
            // again.
            if (probe().steps == before) quiet = (int)w.engine.Time.frameCount - 1;
        }
        Assert.True(quiet >= 0);
        while (w.engine.Time.frameCount < quiet + 6) w.engine.Frames(1);
        int stepsBefore = probe().steps;
        w.KeyDown(Key.Enter);
        w.engine.Frames(1);
        Assert.Equal(stepsBefore, probe().steps);
        LoadNow(w);
        w.KeyUp(Key.Enter);
        // Six frames are sure to include physics steps, so a press kept over the load would show.
        w.engine.Frames(6);
        Assert.Empty(probe().seen);
    }

    [Fact]
    public void A_pointer_held_through_a_load_neither_presses_nor_releases_in_the_new_scene()
    {
        var (w, probe) = TwoScenes();
        w.Down(new Vector2(100, 100));
        w.engine.Frames(1);
        LoadNow(w);
        w.engine.Frames(5);
        w.Up();
        w.engine.Frames(2);
        Assert.Empty(probe().seen);
        w.Down(new Vector2(100, 100));
        w.engine.Frames(1);
        Assert.Equal(["down@" + (w.engine.Time.frameCount - 1)], probe().seen);
    }

    [Fact]
    public void An_arrow_held_through_a_load_stays_held()
    {
        var (w, _) = TwoScenes();
        w.KeyDown(Key.Down);
        w.engine.Frames(1);
        LoadNow(w);
        w.engine.Frames(1);
        Assert.True(w.engine.Input.Held(Op.Down));
    }
}
