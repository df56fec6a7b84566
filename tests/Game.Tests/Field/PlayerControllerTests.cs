/*
 * Checks the hero's walking, his action probe, his locking and what scene loads do to him, then
 * the on-screen pad that drives the same controller. Tests build a small FieldScene, feed it keys,
 * pointer presses or direct calls, run frames, and read back the cell, the facing and the flags.
 * Probe tests place objects made by Target, whose Probed component counts the actions that reach
 * it. A step takes several frames and idouflag is false while it runs, so tests run about 20 more
 * frames before they read the final cell.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;
using RayType = Thief.Game.PlayerController.RayType;

namespace Thief.Game.Tests.Field;

/// <summary>Counts the probe's calls.</summary>
public sealed class Probed : Component, IActionable
{
    public int count;
    public void Action() => count++;
}

public class PlayerControllerTests
{
    /// <summary>
    /// Makes something the probe may hit, solid and untagged on the default layer unless told
    /// otherwise. The trigger flag, tag, layer and body are the properties that decide whether the
    /// probe acts on it, stops at it or passes through, so each test changes just those it is
    /// about.
    /// </summary>
    static GameObject Target(Engine e, string name, float x, float y, bool trigger = false, string tag = "Untagged", bool withBody = true, int layer = Layers.Default)
    {
        var go = e.CreateObject(name);
        go.transform.position = new Vector2(x, y);
        go.tag = tag;
        go.layer = layer;
        if (withBody) go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>().isTrigger = trigger;
        go.AddComponent<Probed>();
        return go;
    }

    [Fact]
    public void Held_direction_walks_cell_by_cell()
    {
        var f = new FieldScene(s => Build.Hero(s.engine, 0, 0));
        var rests = new List<float>();
        f.world.KeyDown(Key.Right);
        for (int i = 0; i < 70; i++)
        {
            // The key goes up after 50 frames, and the remaining 20 let the step in progress end.
            if (i == 50) f.world.KeyUp(Key.Right);
            f.Run();
            // Lists a cell once, when he is at rest on it. The first step starts in the first
            // frame, so the starting cell 0 never gets in and the list begins with 1.
            if (f.Hero.idouflag && (rests.Count == 0 || rests[^1] != f.HeroCell.X)) rests.Add(f.HeroCell.X);
        }

        Assert.True(f.Hero.idouflag);
        Assert.Equal(0, f.HeroCell.Y);
        Assert.True(rests.Count >= 3);
        // every rest is a whole cell, each one further than the last
        for (int i = 0; i < rests.Count; i++) Assert.Equal(i + 1, rests[i]);
        Assert.Equal(RayType.RIGHT, f.Hero.dir);
        // As many rests as cells travelled means that no cell was passed without a rest.
        Assert.Equal(rests.Count, f.HeroCell.X);
    }

    [Fact]
    public void Releasing_mid_step_still_ends_on_the_next_cell()
    {
        var f = new FieldScene(s => Build.Hero(s.engine, 0, 0));
        // Three frames are too few for a whole step, so the key is already up while he is between
        // two cells.
        f.Hold(3, Key.Up);
        Assert.False(f.Hero.idouflag);
        f.Run(20);
        Assert.Equal(new Vector2(0, 1), f.HeroCell);
    }

    [Fact]
    public void A_step_into_a_wall_ends_on_the_starting_cell()
    {
        var f = new FieldScene(s => { Build.Hero(s.engine, 0, 0); Build.Wall(s.engine, 1, 0); });
        f.Hold(20, Key.Right);
        f.Run(20);
        Assert.Equal(new Vector2(0, 0), f.HeroCell);
        // The blocked step still turns him: the facing changes although the cell does not.
        Assert.Equal(RayType.RIGHT, f.Hero.dir);
        Assert.True(f.Hero.idouflag);
    }

    /// <summary>
    /// The keys go down together, and their order in the array does not matter: Left listed before
    /// Up still gives UP.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Up, Key.Down }, RayType.UP)]
    [InlineData(new[] { Key.Up, Key.Right }, RayType.UP)]
    [InlineData(new[] { Key.Left, Key.Up }, RayType.UP)]
    [InlineData(new[] { Key.Down, Key.Right }, RayType.DOWN)]
    [InlineData(new[] { Key.Left, Key.Down }, RayType.DOWN)]
    [InlineData(new[] { Key.Right, Key.Left }, RayType.RIGHT)]
    [InlineData(new[] { Key.Left }, RayType.LEFT)]
    public void Up_beats_down_beats_right_beats_left(Key[] keys, RayType expected)
    {
        var f = new FieldScene(s => Build.Hero(s.engine, 0, 0, RayType.UP));
        f.Hold(2, keys);
        f.Run(20);
        Assert.Equal(expected, f.Hero.dir);
        // He starts out facing UP, so in the UP cases the facing alone would prove nothing. The
        // cell shows that a step was taken that way.
        Assert.Equal(GridStep.Unit((int)expected), f.HeroCell);
    }

    [Theory]
    [InlineData("up", RayType.UP)]
    [InlineData("down", RayType.DOWN)]
    [InlineData("left", RayType.LEFT)]
    [InlineData("right", RayType.RIGHT)]
    public void Pad_buttons_count_like_keys(string button, RayType expected)
    {
        var f = new FieldScene(s => Build.Hero(s.engine, 0, 0));
        var hero = f.Hero;
        // The discard arm stands for "right", the one remaining case.
        Action push = button switch { "up" => hero.UpPush, "down" => hero.DownPush, "left" => hero.LeftPush, _ => hero.RightPush };
        Action release = button switch { "up" => hero.UpDisengage, "down" => hero.DownDisengage, "left" => hero.LeftDisengage, _ => hero.RightDisengage };
        push();
        // Two frames of holding are enough to start one step but not a second, so he ends exactly
        // one cell away.
        f.Run(2);
        release();
        f.Run(20);
        Assert.Equal(expected, hero.dir);
        Assert.Equal(GridStep.Unit((int)expected), f.HeroCell);
    }

    /// <summary>
    /// Each axis is rounded by itself, with halves going to the even neighbour: 2.5 becomes 2 but
    /// 3.5 becomes 4, and -0.5 becomes 0. Rounding halves away from zero would give 3 and -1
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3.5f, 2f, 4f)]
    [InlineData(-0.5f, 1.5f, 0f, 2f)]
    [InlineData(0.49f, 0.51f, 0f, 1f)]
    public void The_end_of_a_step_snaps_halves_to_even(float x, float y, float sx, float sy)
    {
        var f = new FieldScene(s => Build.Hero(s.engine, x, y));
        f.Hero.speed = 0; // the step moves nothing, only its snap shows
        f.Hold(2, Key.Up);
        f.Run(20);
        Assert.Equal(new Vector2(sx, sy), f.HeroCell);
    }

    [Fact]
    public void Probe_reaches_a_treasure_trigger_and_a_solid_body()
    {
        GameObject chest = null!, man = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 0, 0, RayType.UP);
            // A trigger is acted on here because it carries the Treasure tag; the man needs no tag
            // because his collider is solid.
            chest = Target(s.engine, "Chest", 0, 1, trigger: true, tag: "Treasure");
            man = Target(s.engine, "Man", 1, 0);
        });
        f.PressA();
        Assert.Equal(1, chest.GetComponent<Probed>()!.count);
        f.Hero.ChangeDirection(RayType.RIGHT);
        f.PressA();
        Assert.Equal(1, man.GetComponent<Probed>()!.count);
        // The chest's count is still 1, so after the turn the probe went only along the new
        // facing.
        Assert.Equal(1, chest.GetComponent<Probed>()!.count);
    }

    [Theory]
    [InlineData(Key.A)]
    [InlineData(Key.Z)]
    [InlineData(Key.Enter)]
    public void The_action_keys_probe_the_facing(Key key)
    {
        GameObject man = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 0, 0, RayType.DOWN);
            man = Target(s.engine, "Man", 0, -1);
        });
        f.Hold(2, key);
        f.Run(3);
        Assert.Equal(1, man.GetComponent<Probed>()!.count); // held, it acts once
    }

    [Fact]
    public void Any_other_trigger_blocks_the_probe()
    {
        GameObject sign = null!, man = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 0, 0, RayType.UP);
            // An untagged trigger on the default layer, nearer than the man. The probe ends at it
            // without acting, and does not go on to what lies behind.
            sign = Target(s.engine, "Area", 0, 0.9f, trigger: true);
            man = Target(s.engine, "Man", 0, 1.6f);
        });
        f.PressA();
        Assert.Equal(0, sign.GetComponent<Probed>()!.count);
        Assert.Equal(0, man.GetComponent<Probed>()!.count);
    }

    [Fact]
    public void Ignore_raycast_triggers_and_bodiless_colliders_are_not_acted_on()
    {
        GameObject area = null!, man = null!, post = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 0, 0, RayType.UP);
            // On the IgnoreRaycast layer the trigger is passed through, so the man behind it at
            // 1.5 is reached.
            area = Target(s.engine, "TalkArea", 0, 1, trigger: true, layer: Layers.IgnoreRaycast);
            man = Target(s.engine, "Man", 0, 1.5f);
            // The post has a collider and an action but no Rigidbody2D, and that alone keeps the
            // probe from acting on it.
            post = Target(s.engine, "Post", 1, 0, withBody: false);
        });
        f.PressA();
        Assert.Equal(1, man.GetComponent<Probed>()!.count);
        Assert.Equal(0, area.GetComponent<Probed>()!.count);
        f.Hero.ChangeDirection(RayType.RIGHT);
        f.PressA();
        Assert.Equal(0, post.GetComponent<Probed>()!.count);
    }

    [Fact]
    public void Nothing_within_reach_means_no_action()
    {
        GameObject far = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 0, 0, RayType.UP);
            // A man at 1.5 is reached in the test above, while one at 2.6 is out of reach.
            far = Target(s.engine, "Far", 0, 2.6f);
        });
        f.PressA();
        Assert.Equal(0, far.GetComponent<Probed>()!.count);
    }

    [Fact]
    public void A_direction_and_a_turn_probe_the_new_facing_from_the_old_cell()
    {
        GameObject man = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 0, 0, RayType.UP);
            man = Target(s.engine, "Man", -1, 0);
        });
        // The direction is taken before the probe in the same frame. With the old facing, UP, the
        // probe would have found nothing, as the man stands to the left.
        f.Hold(2, Key.Left, Key.A);
        Assert.Equal(1, man.GetComponent<Probed>()!.count);
        f.Run(20);
        Assert.Equal(RayType.LEFT, f.Hero.dir);
        Assert.Equal(new Vector2(0, 0), f.HeroCell); // the man stands in the way
    }

    [Fact]
    public void A_locked_hero_neither_walks_nor_acts_and_locking_releases_the_buttons()
    {
        GameObject man = null!;
        GameObject pad = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 0, 0, RayType.UP);
            man = Target(s.engine, "Man", 0, 1);
            pad = s.engine.CreateObject("Pad");
        });
        var hero = f.Hero;
        hero.controller = pad;
        // Leaves a button pushed when the lock comes, to show that locking clears its flag.
        // Otherwise the hero would set off by himself once unlocked.
        hero.RightPush();
        hero.SetPose(false);
        Assert.False(hero.rightFlag);
        Assert.False(pad.activeSelf);
        f.Hold(10, Key.Down);
        f.PressA();
        Assert.Equal(new Vector2(0, 0), f.HeroCell);
        Assert.Equal(0, man.GetComponent<Probed>()!.count);
        Assert.False(hero.GetPose());

        hero.SetPose(true);
        Assert.True(pad.activeSelf);
        f.Run(20);
        Assert.Equal(new Vector2(0, 0), f.HeroCell); // the released button does not walk him
    }

    /// <summary>
    /// The step goes against the facing, so a hero facing UP ends on (0, -1), while both his facing
    /// and his walk animation stay those of UP.
    /// </summary>
    [Theory]
    [InlineData(RayType.UP, 0, -1)]
    [InlineData(RayType.DOWN, 0, 1)]
    [InlineData(RayType.LEFT, 1, 0)]
    [InlineData(RayType.RIGHT, -1, 0)]
    public void Back_steps_away_keeping_the_facing(RayType facing, float x, float y)
    {
        var f = new FieldScene(s => Build.Hero(s.engine, 0, 0, facing));
        f.Hero.Back();
        // Back starts the step at once, without waiting for a frame, so the flag and the trigger
        // can be read before any Run.
        Assert.False(f.Hero.idouflag);
        Assert.Equal(GridStep.WalkTrigger((int)facing), f.Find("Player")!.GetComponent<Animator>()!.lastTrigger);
        f.Run(20);
        Assert.Equal(new Vector2(x, y), f.HeroCell);
        Assert.Equal(facing, f.Hero.dir);
    }

    [Fact]
    public void Change_direction_turns_in_place_and_ignores_other_values()
    {
        var f = new FieldScene(s => Build.Hero(s.engine, 0, 0, RayType.UP));
        f.Hero.ChangeDirection(RayType.LEFT);
        Assert.Equal(RayType.LEFT, f.Hero.dir);
        Assert.Equal("Stay_L_Trigger", f.Find("Player")!.GetComponent<Animator>()!.lastTrigger);
        // 7 is no RayType value. The call must leave the old facing as it is and not fail.
        f.Hero.ChangeDirection((RayType)7);
        Assert.Equal(RayType.LEFT, f.Hero.dir);
        f.Run(5);
        Assert.Equal(new Vector2(0, 0), f.HeroCell);
    }

    [Fact]
    public void Battle_locks_and_hides_the_hero_and_the_next_field_places_him_at_set_pos()
    {
        var f = new FieldScene(s => Build.Hero(s.engine, 3, 4));
        // Town builds a hero of its own at (9, 9), to show that the one carried over from the
        // first scene wins.
        f.AddScene("Town", s => Build.Hero(s.engine, 9, 9));
        Assert.Equal(new Vector2(3, 4), f.HeroCell); // the first scene's own load is not handled
        var hero = f.Hero;
        // Only stores the position. He is moved there when a later field scene loads, so this has
        // to come before the load.
        hero.SetPos(new Vector2(5, -2));

        f.engine.Scenes.LoadScene("Battle");
        f.Run();
        Assert.False(hero.pose);
        // In battle the hero object lives on but is locked, parked at (100, 100) and has its first
        // child hidden. The next field load undoes all three.
        Assert.Equal(new Vector2(100, 100), f.engine.Find("Player")!.transform.position);
        Assert.False(hero.transform.GetChild(0).gameObject.activeSelf);

        f.engine.Scenes.LoadScene("Town");
        f.Run();
        // Town's own hero is gone and the first one remains, so references to him stay valid
        // across loads.
        Assert.Single(f.engine.FindAll("Player"));
        Assert.Same(hero, f.Hero);
        Assert.True(hero.pose);
        Assert.Equal(new Vector2(5, -2), f.HeroCell);
        Assert.True(hero.transform.GetChild(0).gameObject.activeSelf);

        // setPos is kept for the next load without a new SetPos
        f.engine.Scenes.LoadScene("Other");
        f.Run();
        Assert.Equal(new Vector2(5, -2), f.HeroCell);
    }
}

public class PadButtonTests
{
    /// <summary>
    /// Builds a pad with two 40 by 40 buttons, 280 apart so that a press on one cannot hit the
    /// other. They are handed out so that tests can aim at them.
    /// </summary>
    static GameObject Pad(Engine e, out GameObject left, out GameObject act)
    {
        var pad = e.CreateObject("Pad");
        pad.AddComponent<Canvas>();
        // This local function hides the platform's Key enum inside the method.
        GameObject Key(string name, float x, PlayerController.RayType d, bool isAction)
        {
            var b = e.CreateObject(name, pad.transform);
            b.transform.localPosition = new Vector2(x, 500);
            b.AddComponent<RectTransform>().size = new Vector2(40, 40);
            b.AddComponent<Image>();
            var p = b.AddComponent<PadButton>();
            p.direction = d;
            p.action = isAction;
            return b;
        }
        left = Key("Left", 20, PlayerController.RayType.LEFT, false);
        act = Key("A", 300, PlayerController.RayType.UP, true);
        return pad;
    }

    [Fact]
    public void Holding_a_pad_button_walks_and_releasing_stops()
    {
        GameObject left = null!, act = null!, pad = null!;
        var f = new FieldScene(s => { Build.Hero(s.engine, 0, 0); pad = Pad(s.engine, out left, out act); });
        f.Hero.controller = pad;
        var at = left.GetComponent<RectTransform>()!.rect.center;
        f.world.Down(at);
        // The pointer stays down for long enough to walk at least two cells. The 30 frames after
        // the release let the last step end.
        f.Run(30);
        Assert.True(f.Hero.leftFlag);
        f.world.Up(at);
        f.Run(30);
        Assert.False(f.Hero.leftFlag);
        Assert.True(f.HeroCell.X <= -2);
        Assert.Equal(PlayerController.RayType.LEFT, f.Hero.dir);
    }

    [Fact]
    public void The_pads_action_button_probes()
    {
        GameObject left = null!, act = null!;
        GameObject man = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 0, 0, PlayerController.RayType.UP);
            Pad(s.engine, out left, out act);
            man = Build.Solid(s.engine, "Man", 0, 1);
            man.AddComponent<Probed>();
        });
        // The press and release go through the button itself, and the probe then follows the
        // hero's facing, UP, to the man at (0, 1).
        f.Click(act);
        Assert.Equal(1, man.GetComponent<Probed>()!.count);
    }
}
