/*
 * Checks how an NPCController walks a route and how it turns to the hero. Walker builds a scene
 * with a hero and one townsman at (0, 0), and the tests then step frames and read his position,
 * flags and last animation trigger. Route entries are offsets from where the leg before ended, not
 * cells of the map. Cells turns a run into the list of cells he rested on, which the route tests
 * compare with the expected path. Tests that need the hero out of the way put him at (9, 9).
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;
using Facing = Thief.Game.NPCController.RayType;

namespace Thief.Game.Tests.Field;

public class PatrolTests
{
    /// <summary>
    /// The build callback runs inside the FieldScene constructor, so man is set by the time the
    /// tuple is returned. The moved argument is the facing he takes at the end of a one-time route,
    /// and more adds to the scene after him.
    /// </summary>
    static (FieldScene f, GameObject man) Walker(Vector2[] route, bool loop, Vector2 hero, Facing moved = Facing.LEFT, Action<Engine>? more = null)
    {
        GameObject man = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, hero.X, hero.Y);
            man = Build.Npc(s.engine, "Man", 0, 0);
            var p = man.GetComponent<NPCController>()!;
            p.movePos = route;
            p.loop = loop;
            p.moveFlag = true;
            p.movedDirection = moved;
            more?.Invoke(s.engine);
        });
        return (f, man);
    }

    static List<Vector2> Cells(FieldScene f, GameObject man, int frames)
    {
        var patrol = man.GetComponent<NPCController>()!;
        var cells = new List<Vector2> { man.transform.position };
        for (int i = 0; i < frames; i++)
        {
            f.Run();
            var p = man.transform.position;
            // Positions in the middle of a step are skipped because idouflag is false then. A
            // blocked step that ends where it began adds nothing, as the cell equals the last one
            // listed.
            if (patrol.idouflag && p != cells[^1]) cells.Add(p);
        }
        return cells;
    }

    [Fact]
    public void A_one_time_route_visits_each_cell_once()
    {
        var (f, man) = Walker([new(2, 0), new(0, -1)], loop: false, hero: new(9, 9));
        Assert.Equal([new(0, 0), new(1, 0), new(2, 0), new(2, -1)], Cells(f, man, 100));
        Assert.False(man.GetComponent<NPCController>()!.moveFlag);
    }

    [Fact]
    public void A_one_time_route_walks_x_then_y_and_stands_in_its_end_facing()
    {
        var (f, man) = Walker([new(2, 0), new(0, -1)], loop: false, hero: new(9, 9), moved: Facing.LEFT);
        var patrol = man.GetComponent<NPCController>()!;
        var animator = man.GetComponent<Animator>()!;
        int frames = 0;
        while (patrol.moveFlag && frames++ < 100) f.Run();
        // the route ends as its last step starts; the end pose follows 0.2 s later
        Assert.Equal(Facing.LEFT, patrol.direction);
        Assert.Equal("Walk_D_Trigger", animator.lastTrigger);
        // The end pose is due about 12 frames (0.2 s) after the last step starts, so 10 frames on
        // he still shows the walk down and 14 frames on he stands facing left.
        f.Run(10);
        Assert.Equal("Walk_D_Trigger", animator.lastTrigger);
        f.Run(4);
        Assert.Equal("Stay_L_Trigger", animator.lastTrigger);
        Assert.Equal(new Vector2(2, -1), man.transform.position);
        f.Run(60);
        Assert.Equal(new Vector2(2, -1), man.transform.position);
        // ready to walk the same route again from here
        Assert.Equal(0, patrol.moveCount);
        // The walked copy is filled again from movePos when the route ends, and moveCount is back
        // at 0. Setting moveFlag is then enough to start the route over from (2, -1).
        Assert.Equal(new Vector2(2, 0), patrol.copyMovePos[0]);
    }

    [Fact]
    public void A_looping_route_starts_again_from_the_new_cell()
    {
        var (f, man) = Walker([new(2, 0), new(0, -1)], loop: true, hero: new(9, 9));
        var cells = Cells(f, man, 80);
        Assert.True(cells.Count >= 7);
        // The second round adds the same offsets to (2, -1): two steps right give (4, -1), one
        // step down gives (4, -2). Only the first seven cells are compared, since he may have got
        // further within 80 frames.
        Assert.Equal([new(0, 0), new(1, 0), new(2, 0), new(2, -1), new(3, -1), new(4, -1), new(4, -2)], cells.Take(7));
        Assert.True(man.GetComponent<NPCController>()!.moveFlag);
    }

    [Fact]
    public void A_diagonal_leg_goes_along_x_first()
    {
        var (f, man) = Walker([new(1, 1)], loop: false, hero: new(9, 9));
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1)], Cells(f, man, 40));
    }

    [Fact]
    public void The_hero_ahead_holds_the_patrol_until_he_steps_aside()
    {
        var (f, man) = Walker([new(3, 0)], loop: false, hero: new(2, 0));
        f.Run(60);
        // He stops one cell short of the hero, and moveFlag stays true because the route is
        // waiting, not finished.
        Assert.Equal(new Vector2(1, 0), man.transform.position);
        Assert.True(man.GetComponent<NPCController>()!.moveFlag);
        f.Hold(2, Key.Up);
        f.Run(40);
        Assert.Equal(new Vector2(2, 1), f.HeroCell);
        Assert.Equal(new Vector2(3, 0), man.transform.position);
        Assert.False(man.GetComponent<NPCController>()!.moveFlag);
    }

    /// <summary>
    /// The hero stands behind the start, on either side of the first cell, or diagonally ahead of
    /// the route's end. None of these cells is straight ahead of the townsman on his way.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(1, -1)]
    [InlineData(3, 1)]
    public void The_hero_behind_or_beside_does_not_hold_it(float hx, float hy)
    {
        var (f, man) = Walker([new(2, 0)], loop: false, hero: new(hx, hy));
        f.Run(40);
        Assert.Equal(new Vector2(2, 0), man.transform.position);
    }

    [Fact]
    public void Only_the_heros_layer_holds_a_patrol_and_a_wall_still_counts_the_step()
    {
        var (f, man) = Walker([new(2, 0)], loop: false, hero: new(9, 9), more: e => Build.Wall(e, 1, 0));
        f.Run(40);
        Assert.Equal(new Vector2(0, 0), man.transform.position);
        // Both steps bump into the wall and return him to (0, 0), yet each uses up part of the
        // route, so it ends without his having moved. A hero in the same place would have kept
        // moveFlag true.
        Assert.False(man.GetComponent<NPCController>()!.moveFlag);
    }

    [Fact]
    public void An_empty_route_or_a_standing_townsman_never_steps()
    {
        var (f, man) = Walker([], loop: true, hero: new(9, 9));
        f.Run(30);
        Assert.Equal(new Vector2(0, 0), man.transform.position);
        var p = man.GetComponent<NPCController>()!;
        p.movePos = [new(1, 0)];
        // Both arrays hold a real leg, so the cleared moveFlag is the one thing keeping him still.
        p.copyMovePos = [new(1, 0)];
        p.moveFlag = false;
        f.Run(30);
        Assert.Equal(new Vector2(0, 0), man.transform.position);
    }

    /// <summary>
    /// Any difference in height decides before the sideways one: a hero at (3, 1) gives UP although
    /// he is three cells to the right. LEFT and RIGHT need the same row.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, Facing.DOWN)]
    [InlineData(3, 1, Facing.UP)]
    [InlineData(-2, 0, Facing.LEFT)]
    [InlineData(1, 0, Facing.RIGHT)]
    public void Look_player_faces_the_hero_vertical_first(float hx, float hy, Facing expected)
    {
        var (f, man) = Walker([], loop: false, hero: new(hx, hy));
        var p = man.GetComponent<NPCController>()!;
        // Starts from a facing other than the expected one, so that the turn itself is tested.
        p.direction = Facing.UP == expected ? Facing.DOWN : Facing.UP;
        p.LookPlayer();
        Assert.Equal(expected, p.direction);
        // The new direction can be read at once, but the standing pose is triggered in the next
        // frame.
        f.Run();
        Assert.Equal(GridStep.StayTrigger((int)expected), man.GetComponent<Animator>()!.lastTrigger);
    }

    [Fact]
    public void Look_player_on_the_same_cell_changes_nothing()
    {
        var (f, man) = Walker([], loop: false, hero: new(0, 0));
        var p = man.GetComponent<NPCController>()!;
        p.direction = Facing.RIGHT;
        f.Run(2);
        var before = man.GetComponent<Animator>()!.lastTrigger;
        p.LookPlayer();
        f.Run(2);
        Assert.Equal(Facing.RIGHT, p.direction);
        Assert.Equal(before, man.GetComponent<Animator>()!.lastTrigger);
    }

    [Fact]
    public void A_shown_again_townsman_stands_in_its_facing()
    {
        var (f, man) = Walker([], loop: false, hero: new(9, 9));
        // Setting the field alone plays no pose. Hiding and showing him makes the next frame
        // trigger the one for his facing.
        man.GetComponent<NPCController>()!.direction = Facing.RIGHT;
        man.SetActive(false);
        man.SetActive(true);
        f.Run();
        Assert.Equal("Stay_R_Trigger", man.GetComponent<Animator>()!.lastTrigger);
    }
}
