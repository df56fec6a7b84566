using System.Numerics;
using Thief.Game;
using Thief.Platform;

namespace Thief.Bench;

/// <summary>Pieces of field scenes: the hero, walls, townsmen, the sound player.</summary>
public static class Build
{
    public static readonly string[] Triggers =
    [
        "Walk_U_Trigger", "Walk_D_Trigger", "Walk_L_Trigger", "Walk_R_Trigger",
        "Stay_U_Trigger", "Stay_D_Trigger", "Stay_L_Trigger", "Stay_R_Trigger",
    ];

    public static AnimatorController Walker()
    {
        var c = new AnimatorController { defaultState = "Stay_D" };
        var frame = new Sprite("test/walker", new Rect(0, 0, 16, 24));
        foreach (var t in Triggers)
        {
            var state = t.Replace("_Trigger", "");
            c.states[state] = new AnimationClip { name = state, frames = [frame] };
            c.triggers[t] = state;
        }
        return c;
    }

    public static GameObject Hero(Engine e, float x, float y, PlayerController.RayType dir = PlayerController.RayType.UP)
    {
        var go = e.CreateObject("Player");
        go.tag = "Player";
        go.layer = Layers.Player;
        go.transform.position = new Vector2(x, y);
        var look = e.CreateObject("Look", go.transform);
        look.AddComponent<SpriteRenderer>();
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.9f, 0.9f);
        go.AddComponent<Animator>().controller = Walker();
        go.AddComponent<PlayerController>().dir = dir;
        go.AddComponent<PlayerStatus>();
        go.AddComponent<FlagController>();
        return go;
    }

    public static GameObject Wall(Engine e, float x, float y)
    {
        var go = e.CreateObject("Wall");
        go.transform.position = new Vector2(x, y);
        go.AddComponent<BoxCollider2D>();
        return go;
    }

    /// <summary>A townsman with a body, a patrol and talk/steal areas laid out for facing down.</summary>
    public static GameObject Npc(Engine e, string name, float x, float y, NPCController.RayType facing = NPCController.RayType.DOWN)
    {
        var go = e.CreateObject(name);
        go.layer = Layers.NPC;
        go.transform.position = new Vector2(x, y);
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.9f, 0.9f);
        go.AddComponent<Animator>().controller = Walker();
        var npc = go.AddComponent<NPCController>();
        npc.direction = facing;
        npc.movedDirection = facing;
        Area(e, "TalkArea", go.transform, new Vector2(0, -1));
        Area(e, "StealArea", go.transform, new Vector2(0, 1));
        return go;
    }

    public static GameObject Area(Engine e, string name, Transform parent, Vector2 offset)
    {
        var area = e.CreateObject(name, parent);
        area.layer = Layers.IgnoreRaycast;
        var box = area.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.offset = offset;
        box.size = new Vector2(0.9f, 0.9f);
        var icon = e.CreateObject("Icon", area.transform);
        icon.AddComponent<SpriteRenderer>();
        icon.SetActive(false);
        area.AddComponent<IconArea>().Icon = icon;
        return area;
    }

    /// <summary>"AudioController" with numbered dummy clips for every music and effect.</summary>
    public static GameObject Audio(Engine e)
    {
        var go = e.CreateObject("AudioController");
        go.AddComponent<AudioSource>();
        var audio = go.AddComponent<AudioController>();
        for (int i = 0; i < 10; i++) audio.bgm.Add(new AudioClip("bgm" + i));
        for (int i = 0; i < 43; i++) audio.se.Add(new AudioClip("se" + i));
        return go;
    }

    /// <summary>"Property" with the catalogue and the inventory.</summary>
    public static ItemStatus Property(Engine e)
    {
        var go = e.CreateObject("Property");
        go.AddComponent<ItemDataBase>();
        return go.AddComponent<ItemStatus>();
    }

    /// <summary>The usual field: sound player, inventory, the real message window and the hero.</summary>
    public static void Field(Engine e, float x = 0, float y = 0, PlayerController.RayType dir = PlayerController.RayType.UP)
    {
        Audio(e);
        Property(e);
        Message(e);
        Hero(e, x, y, dir);
    }

    /// <summary>"Message", the field's message window, from its real template.</summary>
    public static GameObject Message(Engine e) => World.Of(e).Template("Message");

    /// <summary>"TimeCanvas", the stage clock, from its real template, set to a starting time (and shades, if given).</summary>
    public static GameObject TimeCanvas(Engine e, int minute, float seconds, Color[]? colors = null)
    {
        var root = World.Of(e).Template("TimeCanvas");
        var timer = root.GetComponent<TestTimer>()!;
        timer.minute = minute;
        timer.seconds = seconds;
        if (colors != null) timer.color = colors;
        return root;
    }

    /// <summary>A solid object with a body at a cell, as doors, chests and pedestals are.</summary>
    public static GameObject Solid(Engine e, string name, float x, float y)
    {
        var go = e.CreateObject(name);
        go.transform.position = new Vector2(x, y);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>();
        return go;
    }
}
