/*
 * Two scenes are built in code, run for several hundred frames, and required to allocate zero
 * bytes on the thread once warmed up. Each test boots a scene through Kit, passes the engine to
 * Measure, and then checks a counter on one of the components, so that a scene that stood idle
 * cannot pass as one that allocates nothing. Idle supplies that counter for the screen scene.
 * Walker supplies it for the field scene, where its hits grow from rays and trigger contacts.
 */
using System.Collections;
using System.Numerics;
using Thief.Platform;

namespace Thief.Platform.Tests.Core;

/// <summary>Frame work that does nothing, as many idle components do.</summary>
public sealed class Idle : Component
{
    public int frames;
    protected override void Update() => frames++;
}

/// <summary>Pushes its body against a wall and probes ahead every physics step, as walkers do.</summary>
public sealed class Walker : Component
{
    public Vector2 direction = new(1, 0);
    public int hits;
    Rigidbody2D? body;

    protected override void Start()
    {
        body = GetComponent<Rigidbody2D>();
        // The iterator object is created once here, in Start, so its allocation falls into the
        // warm-up and not into the measured frames.
        StartSequence(Blink());
    }

    protected override void FixedUpdate()
    {
        // Velocity is set again in each step, so a walker that a wall has stopped goes on pushing
        // and the contact stays in play while bytes are counted.
        body!.velocity = direction * 5;
        if (engine.Physics.Raycast(transform.position, direction, 1.5f, Layers.AllLayers, gameObject)) hits++;
    }

    protected override void OnTriggerStay2D(Collider2D other) => hits++;

    IEnumerator Blink()
    {
        while (true)
        {
            yield return null;
            yield return Wait.Tap;
        }
    }
}

public class AllocationTests
{
    /// <summary>
    /// Bytes allocated over a run of frames, the least of three runs: an allocation made every
    /// frame shows in each of them, while the runtime's own one-off work on the thread (a
    /// method recompiled while the machine is busy) shows in one at most.
    /// </summary>
    static long Measure(Engine e, int frames = 300)
    {
        e.Frames(120); // warm-up: first calls, list growth
        // Starting from the largest long lets the first run replace it whatever that run
        // allocated.
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            // The counter covers the calling thread alone, so allocations of tests running on
            // other threads do not disturb the difference.
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Frames(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void A_steady_screen_of_texts_images_idle_components_and_a_camera_allocates_nothing_per_frame()
    {
        var e = Kit.Boot(new CodeScenes().Add("S", e =>
        {
            var cam = e.CreateObject("Main Camera");
            cam.AddComponent<Camera>();
            var hero = e.CreateObject("Hero");
            cam.GetComponent<Camera>()!.follow = hero.transform;
            cam.GetComponent<Camera>()!.bounds = new Rect(-10, -10, 40, 40);
            var canvas = e.Canvas();
            for (int i = 0; i < 6; i++)
            {
                var panel = e.Rect("Panel" + i, canvas.transform, 0, i * 60, 360, 50);
                panel.AddComponent<Image>().sliced = true;
                var t = e.Rect("Text", panel.transform, 10, i * 60 + 5, 340, 40).AddComponent<Text>();
                // Text is set while the scene is built and stays unchanged afterwards, so a text
                // worked out again in each frame would show up as bytes.
                t.text = "盗賊は<color=aqua>薬草</color>を盗んだ。" + i;
                panel.AddComponent<Idle>();
            }
            var list = e.Rect("List", canvas.transform, 0, 400, 360, 200);
            list.AddComponent<VerticalLayout>().spacing = 4;
            for (int i = 0; i < 5; i++) e.Rect("Row" + i, list.transform, 0, 0, 360, 30).AddComponent<Image>();
            for (int i = 0; i < 4; i++) e.CreateObject("Idle" + i).AddComponent<Idle>();
        }), "S");
        // The point lies inside Panel1, which spans y 60 to 110, and inside its text at y 65 to
        // 105, so the pointer rests on something during the measured frames.
        e.PointerAt(new Vector2(100, 100));
        Assert.Equal(0, Measure(e));
        // Warm-up and three runs make 120 + 3 * 300 = 1020 frames, so a count above 400 shows that
        // Update really ran while bytes were counted.
        Assert.True(e.FindObjectOfType<Idle>()!.frames > 400);
    }

    [Fact]
    public void A_field_with_walkers_against_walls_rays_triggers_and_waiting_sequences_allocates_nothing_per_frame()
    {
        var e = Kit.Boot(new CodeScenes().Add("Field", e =>
        {
            var map = e.CreateObject("Map").AddComponent<TileMap>();
            map.tiles = new int[10, 10];
            map.solid = new bool[10, 10];
            // One index fills the four edges of the 10 by 10 grid, which closes the field so that
            // walkers cannot leave it.
            for (int i = 0; i < 10; i++) map.solid[i, 9] = map.solid[i, 0] = map.solid[0, i] = map.solid[9, i] = true;
            for (int i = 0; i < 4; i++)
            {
                var w = e.CreateObject("Walker" + i);
                w.transform.position = new Vector2(2 + i, -2 - i);
                w.AddComponent<Rigidbody2D>();
                w.AddComponent<BoxCollider2D>();
                // Walkers 0 and 2 head right and walkers 1 and 3 head down, so walls of both
                // orientations are met.
                w.AddComponent<Walker>().direction = i % 2 == 0 ? new Vector2(1, 0) : new Vector2(0, -1);
                var area = e.CreateObject("Area", w.transform);
                area.layer = Layers.IgnoreRaycast;
                area.AddComponent<BoxCollider2D>().isTrigger = true;
            }
            var zone = e.CreateObject("Zone");
            zone.transform.position = new Vector2(8, -2);
            zone.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
            zone.GetComponent<BoxCollider2D>()!.isTrigger = true;
            var anim = e.CreateObject("Torch");
            anim.AddComponent<SpriteRenderer>();
            var controller = new AnimatorController { defaultState = "Burn" };
            controller.states["Burn"] = new AnimationClip { name = "Burn", frames = [new Sprite("torch", new Rect(0, 0, 16, 16)), new Sprite("torch", new Rect(16, 0, 16, 16))] };
            anim.AddComponent<Animator>().controller = controller;
        }), "Field");
        Assert.Equal(0, Measure(e));
        // Hits come from rays and triggers together; without this check a field where nothing
        // touched would also measure zero.
        Assert.True(e.FindObjectOfType<Walker>()!.hits > 100);
    }
}
