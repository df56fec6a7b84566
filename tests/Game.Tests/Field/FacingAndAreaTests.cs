/*
 * Tests how people and statues turn, and how the areas around them react to the hero. Each owner
 * has a talk area in front and a steal area behind, which show an icon while the hero stands in
 * them. NPCController and DirectionController turn these areas by the angle that GridStep gives
 * for a facing, so a test can check either the angle or where the area ends up. The last test
 * covers the replacement of a character's sprite sheet under its animation.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;
using NpcFacing = Thief.Game.NPCController.RayType;

namespace Thief.Game.Tests.Field;

public class FacingAndAreaTests
{
    /// <summary>
    /// The centre is in world coordinates, so with the owner at the origin it is the cell that the
    /// area covers after turning.
    /// </summary>
    static Vector2 AreaCentre(GameObject owner, string area) =>
        owner.transform.Find(area)!.gameObject.GetComponent<BoxCollider2D>()!.bounds.center;

    static GameObject Icon(GameObject owner, string area) => owner.transform.Find(area + "/Icon")!.gameObject;

    [Fact]
    public void The_hero_in_a_steal_area_shows_its_icon_until_it_is_deleted()
    {
        GameObject man = null!;
        var f = new FieldScene(s =>
        {
            // The hero starts one cell beyond the steal area at (0, 1), so a single step down
            // brings him into it.
            Build.Hero(s.engine, 0, 2, PlayerController.RayType.DOWN);
            man = Build.Npc(s.engine, "Man", 0, 0);
        });
        var icon = Icon(man, "StealArea");
        Assert.False(icon.activeSelf);
        // Two frames of the key are enough to start one step, and the following twenty let it
        // finish.
        f.Hold(2, Key.Down);
        f.Run(20);
        Assert.Equal(new Vector2(0, 1), f.HeroCell);
        Assert.True(icon.activeSelf);
        Assert.False(Icon(man, "TalkArea").activeSelf);

        f.Hold(2, Key.Up);
        f.Run(20);
        Assert.False(icon.activeSelf);

        // Deleting is lasting: the hero returns to the same cell below and the icon stays hidden,
        // while merely leaving the area let it show again.
        man.transform.Find("StealArea")!.gameObject.GetComponent<IconArea>()!.DeleteIcon();
        f.Hold(2, Key.Down);
        f.Run(20);
        Assert.Equal(new Vector2(0, 1), f.HeroCell);
        Assert.False(icon.activeSelf);
    }

    [Fact]
    public void An_area_hidden_while_the_hero_stands_in_it_shows_no_icon_when_shown_again_with_the_hero_away()
    {
        GameObject man = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 0, 2, PlayerController.RayType.DOWN);
            man = Build.Npc(s.engine, "Man", 0, 0);
        });
        var icon = Icon(man, "StealArea");
        f.Hold(2, Key.Down);
        f.Run(20);
        Assert.True(icon.activeSelf);
        // the townsman's map is left (a kept object hides) and the hero is placed elsewhere
        man.SetActive(false);
        // The hero is moved while the area is inactive, so it cannot notice him walking out. If it
        // still remembered him, the icon would appear when the townsman is shown again.
        f.Find("Player")!.transform.position = new Vector2(5, 5);
        f.Run(3);
        man.SetActive(true);
        f.Run(3);
        Assert.False(icon.activeSelf);
        // back in the area, the icon shows again
        f.Find("Player")!.transform.position = new Vector2(0, 1);
        f.Run(3);
        Assert.True(icon.activeSelf);
    }

    [Fact]
    public void Another_body_in_the_area_shows_nothing()
    {
        GameObject man = null!, walker = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 5, 5);
            man = Build.Npc(s.engine, "Man", 0, 0);
            walker = Build.Npc(s.engine, "Walker", 2, 1);
        });
        var patrol = walker.GetComponent<NPCController>()!;
        // Patrol entries are offsets and not cells: from (2, 1) an offset of (-2, 0) ends at (0,
        // 1), which is the steal area of the other townsman.
        patrol.movePos = [new Vector2(-2, 0)];
        patrol.copyMovePos = [new Vector2(-2, 0)];
        patrol.moveFlag = true;
        f.Run(60);
        // Makes sure the walker did arrive, since the icon would also be hidden if he had never
        // entered.
        Assert.Equal(new Vector2(0, 1), walker.transform.position);
        Assert.False(Icon(man, "StealArea").activeSelf);
    }

    /// <summary>
    /// The areas are laid out for facing down, with talk at (0, -1) and steal at (0, 1). Facing
    /// left turns talk to (-1, 0) and steal to (1, 0), so the two stay on opposite sides.
    /// </summary>
    [Theory]
    [InlineData(NpcFacing.DOWN, 0, -1, 0, 1)]
    [InlineData(NpcFacing.UP, 0, 1, 0, -1)]
    [InlineData(NpcFacing.LEFT, -1, 0, 1, 0)]
    [InlineData(NpcFacing.RIGHT, 1, 0, -1, 0)]
    public void Areas_turn_with_the_patrol_facing(NpcFacing facing, float tx, float ty, float sx, float sy)
    {
        GameObject man = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 5, 5);
            man = Build.Npc(s.engine, "Man", 0, 0, facing);
            man.GetComponent<NPCController>()!.changeArea = true;
        });
        f.Run(2);
        Assert.Equal(new Vector2(tx, ty), AreaCentre(man, "TalkArea"));
        Assert.Equal(new Vector2(sx, sy), AreaCentre(man, "StealArea"));
        // The facing is passed as a number, so the order of the enum's values must agree with what
        // AreaAngle expects. DirectionController.Dir is cast in the same way below.
        Assert.Equal(GridStep.AreaAngle((int)facing), man.transform.Find("TalkArea")!.localRotation);
    }

    [Fact]
    public void Without_change_area_the_areas_stay_as_laid_out()
    {
        GameObject man = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, 5, 5);
            // Facing left but with changeArea not set, so the areas keep the layout for facing
            // down.
            man = Build.Npc(s.engine, "Man", 0, 0, NpcFacing.LEFT);
        });
        f.Run(2);
        Assert.Equal(new Vector2(0, -1), AreaCentre(man, "TalkArea"));
        Assert.Equal(new Vector2(0, 1), AreaCentre(man, "StealArea"));
    }

    [Fact]
    public void An_area_turned_left_catches_the_hero_on_the_left()
    {
        GameObject man = null!;
        var f = new FieldScene(s =>
        {
            // One step down from (-1, 1) leads to (-1, 0), a cell that the talk area covers only
            // after it has been turned left.
            Build.Hero(s.engine, -1, 1, PlayerController.RayType.DOWN);
            man = Build.Npc(s.engine, "Man", 0, 0, NpcFacing.LEFT);
            man.GetComponent<NPCController>()!.changeArea = true;
        });
        f.Hold(2, Key.Down);
        f.Run(20);
        Assert.Equal(new Vector2(-1, 0), f.HeroCell);
        Assert.True(Icon(man, "TalkArea").activeSelf);
        Assert.False(Icon(man, "StealArea").activeSelf);
    }

    /// <summary>
    /// The four differ only in their part of the sheet, and the test compares them by reference.
    /// </summary>
    static readonly Sprite up = new("t", new Rect(0, 0, 1, 1)), down = new("t", new Rect(1, 0, 1, 1)),
        left = new("t", new Rect(2, 0, 1, 1)), right = new("t", new Rect(3, 0, 1, 1));

    /// <summary>
    /// Any sideways distance decides before the vertical one: at (2, 3) the result is Right
    /// although the hero is further up than across. Up and Down come only when both share the same
    /// column.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, DirectionController.Dir.Left)]
    [InlineData(2, 3, DirectionController.Dir.Right)]
    [InlineData(0, -2, DirectionController.Dir.Down)]
    [InlineData(0, 1, DirectionController.Dir.Up)]
    public void Direction_controller_faces_the_hero_sideways_first(float hx, float hy, DirectionController.Dir expected)
    {
        GameObject sign = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, hx, hy);
            sign = s.engine.CreateObject("Statue");
            sign.AddComponent<SpriteRenderer>();
            var d = sign.AddComponent<DirectionController>();
            (d.upSprite, d.downSprite, d.leftSprite, d.rightSprite) = (up, down, left, right);
            Build.Area(s.engine, "TalkArea", sign.transform, new Vector2(0, -1));
            Build.Area(s.engine, "StealArea", sign.transform, new Vector2(0, 1));
        });
        var dc = sign.GetComponent<DirectionController>()!;
        // Sets dir and the sprite. The areas are turned by ChangeArea, which goes by dir, so it
        // has to be called afterwards.
        dc.ChangeDirection();
        Assert.Equal(expected, dc.dir);
        // Indexed by the enum's number, so this order must match Dir: up, down, left, right.
        var sprites = new[] { up, down, left, right };
        Assert.Same(sprites[(int)expected], sign.GetComponent<SpriteRenderer>()!.sprite);
        dc.ChangeArea();
        Assert.Equal(GridStep.AreaAngle((int)expected), sign.transform.Find("StealArea")!.localRotation);
    }

    [Fact]
    public void Turned_areas_are_the_ones_named_so_at_each_turn_renamed_added_or_destroyed_since()
    {
        GameObject sign = null!;
        var f = new FieldScene(s =>
        {
            Build.Hero(s.engine, -1, 0);
            sign = s.engine.CreateObject("Statue");
            sign.AddComponent<SpriteRenderer>();
            sign.AddComponent<DirectionController>();
            // Only the talk area exists at first, so ChangeArea has to cope with a missing steal
            // area.
            Build.Area(s.engine, "TalkArea", sign.transform, new Vector2(0, -1));
        });
        var dc = sign.GetComponent<DirectionController>()!;
        var first = sign.transform.Find("TalkArea")!;
        dc.dir = DirectionController.Dir.Left;
        dc.ChangeArea();
        Assert.Equal(-90f, first.localRotation);

        // Under another name it is no longer turned: it keeps -90 while the two new areas go to
        // 90. References stored from the first turn would fail here.
        first.gameObject.name = "OldArea";
        var steal = Build.Area(f.engine, "StealArea", sign.transform, new Vector2(0, 1)).transform;
        var talk = Build.Area(f.engine, "TalkArea", sign.transform, new Vector2(0, -1)).transform;
        dc.dir = DirectionController.Dir.Right;
        dc.ChangeArea();
        Assert.Equal((-90f, 90f, 90f), (first.localRotation, talk.localRotation, steal.localRotation));

        f.engine.Destroy(talk.gameObject);
        // Having its name back, the first area is turned again to 180, and the destroyed one stays
        // at 90.
        first.gameObject.name = "TalkArea";
        dc.dir = DirectionController.Dir.Up;
        dc.ChangeArea();
        Assert.Equal((180f, 90f, 180f), (first.localRotation, talk.localRotation, steal.localRotation));
    }

    [Fact]
    public void Direction_controller_on_the_heros_cell_changes_nothing()
    {
        GameObject sign = null!;
        var f = new FieldScene(s =>
        {
            // The hero and the statue share the origin, so there is no direction to turn to. The
            // starting value Up is kept and no sprite is set, not even the left one given here.
            Build.Hero(s.engine, 0, 0);
            sign = s.engine.CreateObject("Statue");
            sign.AddComponent<SpriteRenderer>();
            sign.AddComponent<DirectionController>().leftSprite = left;
        });
        var dc = sign.GetComponent<DirectionController>()!;
        dc.ChangeDirection();
        Assert.Equal(DirectionController.Dir.Up, dc.dir);
        Assert.Null(sign.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void Override_sprite_keeps_the_replacement_sheet_under_animation()
    {
        GameObject man = null!;
        var f = new FieldScene(s =>
        {
            man = Build.Npc(s.engine, "Man", 0, 0);
            man.AddComponent<OverrideSprite>().texture = "chars/man_red";
        });
        f.Run(2);
        var sr = man.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(sr.sprite); // the animator has drawn a frame of the plain sheet
        // The sprite itself still names the plain sheet; only the texture used for drawing is
        // replaced. The animator can thus go on changing frames without losing the replacement.
        Assert.Equal("test/walker", sr.sprite!.texture);
        Assert.Equal("chars/man_red", sr.EffectiveTexture);

        sr.textureOverride = null; // as if something else cleared it
        // The override was cleared and another sheet named, and a single frame puts the new one in
        // force.
        man.GetComponent<OverrideSprite>()!.overrideTexture = "chars/man_blue";
        f.Run();
        Assert.Equal("chars/man_blue", sr.EffectiveTexture);
    }
}
