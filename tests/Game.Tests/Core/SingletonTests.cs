/*
 * Tests the Singleton base class, which lets one component of a type live on through scene loads.
 * The first copy claims the place and its object survives; a later copy removes its own whole
 * object and leaves the rest of its scene alone. When the holder has been destroyed, the next copy
 * takes over. InstanceIn looks the component up and logs a warning when there is none. The player
 * tests at the end rely on this rule to carry status and flags from scene to scene.
 */
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Core;

/// <summary>A surviving one-of-a-kind object for load tests; each copy has a number.</summary>
public sealed class Keeper : Singleton<Keeper>
{
    public int copy;
    public List<string>? log;

    protected override void Creation()
    {
        log?.Add($"keeper {copy}:creation");
        base.Creation();
    }
}

public class SingletonTests
{
    [Fact]
    public void The_lookup_with_nothing_loaded_warns_with_the_type_name_run_into_is_nothing()
    {
        var e = Kit.NewEngine();
        Assert.Null(Singleton<MessageWindow>.InstanceIn(e));
        // The type name and the text are joined without a space, and the test holds the message to
        // exactly that.
        Assert.Equal(["MessageWindowis nothing"], e.Log.Warnings);
        Assert.Null(Singleton<SafeArea>.InstanceIn(e));
        Assert.Equal("SafeAreais nothing", e.Log.Warnings[^1]);
    }

    [Fact]
    public void The_lookup_finds_a_component_that_has_not_claimed_the_place_yet()
    {
        var e = Kit.NewEngine();
        var hidden = e.CreateObject("Message");
        // The object is switched off before the component is added, so the lookup has to find one
        // that is inactive and has not yet claimed the place.
        hidden.SetActive(false);
        var w = hidden.AddComponent<MessageWindow>();
        Assert.Same(w, Singleton<MessageWindow>.InstanceIn(e));
        Assert.Same(w, w.Instance);
        Assert.Empty(e.Log.Warnings);
    }

    /// <summary>
    /// Each scene brings its own "Message" and a "Map" object named after the scene, which tells
    /// which scene's ordinary objects are present.
    /// </summary>
    static CodeScenes WithMessage(params string[] names)
    {
        var scenes = new CodeScenes();
        foreach (var n in names)
            scenes.Add(n, e =>
            {
                e.CreateObject("Message").AddComponent<MessageWindow>();
                e.CreateObject("Map " + n);
            });
        return scenes;
    }

    [Fact]
    public void The_first_copy_survives_loads_and_later_copies_remove_their_whole_object()
    {
        var e = Kit.Boot(WithMessage("A", "B"), "A");
        var first = e.Find("Message")!;
        // This child was added after loading and is in no scene's setup, so finding it later
        // proves that the first object survived with everything below it.
        var child = e.CreateObject("Frame", first.transform);
        e.Scenes.LoadScene("B");
        e.Frames(1);
        e.Scenes.LoadScene("A");
        e.Frames(1);
        Assert.Same(first, Assert.Single(e.FindAll("Message")));
        Assert.Same(child, e.Find("Message/Frame"));
        Assert.NotNull(e.Find("Map A"));
        Assert.Null(e.Find("Map B"));
        var w = first.GetComponent<MessageWindow>()!;
        Assert.True(w.CheckInstance());
        Assert.Same(w, Singleton<MessageWindow>.InstanceIn(e));
    }

    [Fact]
    public void After_the_instance_is_destroyed_the_next_copy_takes_its_place()
    {
        var e = Kit.Boot(WithMessage("A", "B"), "A");
        var first = e.Find("Message")!;
        // With the holder gone before the load, scene B's copy must claim the place instead of
        // removing itself.
        e.Destroy(first);
        e.Scenes.LoadScene("B");
        e.Frames(1);
        var second = Assert.Single(e.FindAll("Message"));
        Assert.NotSame(first, second);
        Assert.True(second.SurvivesLoads);
        // The replacement must now win against a newcomer just as the first one did.
        e.Scenes.LoadScene("A");
        e.Frames(1);
        Assert.Same(second, Assert.Single(e.FindAll("Message")));
    }

    [Fact]
    public void A_copy_on_a_child_object_leaves_with_its_whole_object_and_the_rest_of_the_scene_stays()
    {
        var scenes = new CodeScenes().Add("A", e =>
        {
            var canvas = e.CreateObject("Canvas");
            var safe = e.CreateObject("Safe", canvas.transform);
            safe.AddComponent<SafeArea>();
            e.CreateObject("Inside", safe.transform);
            e.CreateObject("Sibling", canvas.transform);
        });
        var e = Kit.Boot(scenes, "A");
        var survivor = e.Find("Safe")!;
        // The survivor is taken out from under the canvas, since a child would be destroyed along
        // with its parent when the scene unloads.
        Assert.Null(survivor.parent);
        e.Scenes.LoadScene("A");
        e.Frames(1);
        Assert.Same(survivor, Assert.Single(e.FindAll("Safe")));
        // The second load builds another "Safe" with its own "Inside", and both must go. "Sibling"
        // comes from the new canvas and stays.
        Assert.Single(e.FindAll("Inside"));
        Assert.Single(e.FindAll("Sibling"));
    }
}

public class SurvivingPlayerTests
{
    /// <summary>
    /// Keeper makes the whole "Player" object a singleton, so the status and the flags beside it
    /// survive without any rule of their own.
    /// </summary>
    static CodeScenes Field(params string[] names)
    {
        var scenes = new CodeScenes();
        foreach (var n in names)
            scenes.Add(n, e =>
            {
                var p = e.CreateObject("Player");
                p.AddComponent<Keeper>();
                p.AddComponent<PlayerStatus>();
                p.AddComponent<FlagController>();
            });
        return scenes;
    }

    [Fact]
    public void A_field_scene_with_its_own_Player_keeps_the_old_one_with_its_status_and_flags()
    {
        var e = Kit.Boot(Field("Stage1", "S1_Map2", "Battle"), "Stage1");
        var player = e.Find("Player")!;
        var status = player.GetComponent<PlayerStatus>()!;
        // The argument is a change, not a new value: 150 - 70 leaves the 80 checked at the end.
        status.playerStatus.Sethp(-70);
        status.enemyName = "門番";
        player.GetComponent<FlagController>()!.SetClearFlag(4);
        // Checked after each load, because "Battle" and the return to "Stage1" bring their own
        // "Player" as well.
        foreach (var scene in new[] { "S1_Map2", "Battle", "Stage1" })
        {
            e.Scenes.LoadScene(scene);
            e.Frames(1);
            Assert.Same(player, Assert.Single(e.FindAll("Player")));
        }
        Assert.Equal(80, status.playerStatus.hp);
        Assert.Equal("門番", status.enemyName);
        Assert.True(player.GetComponent<FlagController>()!.GetClearFlag(4));
    }

    [Fact]
    public void After_the_run_ends_the_next_Player_starts_afresh()
    {
        var e = Kit.Boot(Field("Stage1", "StageSelect"), "Stage1");
        var old = e.Find("Player")!;
        old.GetComponent<PlayerStatus>()!.playerStatus.Sethp(-100);
        // The old player must be destroyed before the load; otherwise it would hold the place and
        // its 50 hit points would carry over.
        e.Destroy(old);
        e.Scenes.LoadScene("Stage1");
        e.Frames(1);
        var fresh = Assert.Single(e.FindAll("Player"));
        Assert.NotSame(old, fresh);
        Assert.Equal(150, fresh.GetComponent<PlayerStatus>()!.playerStatus.hp);
        Assert.False(fresh.GetComponent<FlagController>()!.GetClearFlag(4));
    }
}

