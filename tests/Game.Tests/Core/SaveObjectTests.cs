/*
 * Tests SaveObject, which carries a map object across scene loads so that its state is still there
 * on return. The object belongs to the scene named in LoadingScene, which is the one it was
 * created in unless a name was preset. It is inactive on other maps, and on its own map it
 * replaces the copy that the map has just built. Loading "Battle" or "StageSelect" ends such
 * objects. The scenes are built in code by Maps, and Load moves between them.
 */
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Core;

/// <summary>State that a saved map object carries (an opened chest).</summary>
public sealed class Chest : Component
{
    public bool opened;
}

public class SaveObjectTests
{
    /// <summary>
    /// The list collects what "Looker" finds at each start of Map1, which shows whether the map's
    /// own components meet the kept chest or the fresh one.
    /// </summary>
    static CodeScenes Maps(List<string> seen) => new CodeScenes()
        .Add("Map1", e =>
        {
            var chest = e.CreateObject("Chest");
            chest.AddComponent<SaveObject>();
            chest.AddComponent<Chest>();
            var preset = e.CreateObject("Door");
            // The door is built in Map1 but belongs to Map3, and the name is set after the
            // component has been added.
            preset.AddComponent<SaveObject>().LoadingScene = "Map3";
            // a map component that looks the chest up when it starts
            e.CreateObject("Looker").Add(new OnStart(c => seen.Add("opened " + c.engine.Find("Chest")?.GetComponent<Chest>()?.opened)));
        })
        .Add("Map2", _ => { })
        .Add("Map3", _ => { })
        .Add("Battle", _ => { })
        .Add("StageSelect", _ => { });

    static void Load(Engine e, string scene)
    {
        e.Scenes.LoadScene(scene);
        // One frame lets the components of the new scene start before anything is checked.
        e.Frames(1);
    }

    [Fact]
    public void A_saved_object_hides_on_other_maps_and_takes_the_place_of_its_fresh_copy_on_return()
    {
        var seen = new List<string>();
        var e = Kit.Boot(Maps(seen), "Map1");
        var chest = e.Find("Chest")!;
        Assert.Equal("Map1", chest.GetComponent<SaveObject>()!.LoadingScene);
        chest.GetComponent<Chest>()!.opened = true;

        Load(e, "Map2");
        // Find skips inactive objects, so the kept chest has to be looked up with the search that
        // includes them.
        Assert.Null(e.Find("Chest"));
        Assert.Same(chest, e.FindIncludingInactive("Chest"));
        Assert.False(chest.activeSelf);

        Load(e, "Map1");
        // FindAll counts inactive objects too, so a single result rules out a hidden duplicate.
        Assert.Same(chest, Assert.Single(e.FindAll("Chest")));
        Assert.True(chest.activeSelf);
        Assert.True(chest.GetComponent<Chest>()!.opened);
        // the fresh copy never reached its start: the map's own lookup found the kept chest
        Assert.Equal(["opened False", "opened True"], seen);
        Assert.Single(e.FindAll("Looker"));

        // A second round trip shows that the kept chest still wins after it has already replaced a
        // copy once.
        Load(e, "Map2");
        Load(e, "Map1");
        Assert.Same(chest, Assert.Single(e.FindAll("Chest")));
    }

    [Theory]
    [InlineData("Battle")]
    [InlineData("StageSelect")]
    public void Battle_and_stage_select_end_the_saved_objects(string scene)
    {
        var e = Kit.Boot(Maps([]), "Map1");
        // Going through Map2 first means the chest is hidden when the ending scene loads, so
        // hidden objects must be removed as well.
        Load(e, "Map2");
        Load(e, scene);
        Assert.Empty(e.FindAll("Chest"));
        Assert.Empty(e.FindAll("Door"));
        Load(e, "Map1");
        Assert.False(Assert.Single(e.FindAll("Chest")).GetComponent<Chest>()!.opened);
    }

    [Fact]
    public void A_preset_scene_name_decides_where_the_object_shows()
    {
        var e = Kit.Boot(Maps([]), "Map1");
        var door = e.Find("Door")!;
        Load(e, "Map2");
        Assert.False(door.activeSelf);
        Load(e, "Map3");
        Assert.True(door.activeSelf);
        Assert.Same(door, e.Find("Door"));
        Load(e, "Map1");
        Assert.False(door.activeSelf);
        // Map1's fresh door stays: it is not the kept door's scene
        Assert.Equal(2, e.FindAll("Door").Count);
    }
}

