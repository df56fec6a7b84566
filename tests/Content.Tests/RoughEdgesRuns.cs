/*
 * Plays real scenes through Run, which places the hero, presses keys and steps frames, and then
 * reads the scene's own objects for the result. Said gathers dialogue, Walk moves one cell by key,
 * and Sparkle fetches a container's icon; the tests combine them to follow speech, chests,
 * containers and battle backdrops. Order matters throughout: opening text is tapped away before
 * the hero acts, and state such as the enemy's name is set before the scene that reads it is
 * loaded.
 */
using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>The real maps played headless where a player found the world rough.</summary>
public partial class WorldRuns
{
    /// <summary>Every text the field box shows from the press of A until the window closes.</summary>
    static List<string> Said(Run r)
    {
        var said = new List<string>();
        r.Press(Key.A);
        // Thirty taps is the ceiling, so a window that stays open ends the loop instead of hanging
        // the test; the TapThrough afterwards deals with whatever is left.
        for (int i = 0; i < 30 && r.WindowShown; i++)
        {
            // A text is added only when it differs from the last one, so a tap that changes
            // nothing gives no double entry. The count test comes first because said[^1] would
            // throw on an empty list.
            if (said.Count == 0 || said[^1] != r.TextBox) said.Add(r.TextBox);
            r.Tap();
        }
        r.TapThrough();
        return said;
    }

    [Fact]
    public void Jiro_dares_the_thief_to_take_his_sword_only_while_he_still_has_it()
    {
        var r = new Run("Tutorial");
        r.TapThrough();
        r.Frames(90);
        r.Stand(8, 6, PlayerController.RayType.RIGHT);       // beside ジロー: a crate stands in front of him
        var before = Said(r);
        Assert.Contains(before, l => l.Contains("木の剣を盗んでみな"));
        Assert.DoesNotContain(before, l => l.Contains("木の剣がない"));

        r.Rob("Thief2");
        // Proves the theft worked; otherwise the second conversation would be no evidence of a
        // changed line.
        Assert.True(r.Owns("木の剣"));

        // The same cell and direction as before, so that the sword is what differs between the two
        // talks.
        r.Stand(8, 6, PlayerController.RayType.RIGHT);
        var after = Said(r);
        Assert.DoesNotContain(after, l => l.Contains("盗んでみな"));
        Assert.Contains(after, l => l.Contains("木の剣がない"));
        // The speaker's name is reached by child position, not by name, so reordering the children
        // of Message breaks this lookup.
        Assert.Equal("ジロー", r.engine.Find("Message")!.transform.GetChild(0).GetChild(1).GetChild(0).gameObject.GetComponent<Text>()!.text);
    }

    /// <summary>One step, the key held two frames so that a physics step surely reads it.</summary>
    static void Walk(Run r, Key key, int x, int y)
    {
        r.world.KeyDown(key).Step(2).KeyUp(key);
        var hero = r.Hero.GetComponent<PlayerController>()!;
        // Waits for idouflag to become true, at most 30 frames, then runs one more. A step that
        // was blocked or never finished is caught by the exact position below.
        for (int i = 0; i < 30 && !hero.idouflag; i++) r.Frames();
        r.Frames();
        Assert.Equal(new System.Numerics.Vector2(x, y), r.Hero.transform.position);
    }

    /// <summary>
    /// A missing object, component or icon throws here, so a renamed container fails the test
    /// loudly.
    /// </summary>
    static GameObject Sparkle(Run r, string container) => r.engine.Find(container)!.GetComponent<Treasure>()!.treasureIcon!;

    [Fact]
    public void The_lesson_chests_sparkle_shows_beside_it_and_goes_for_good_once_it_is_opened()
    {
        var r = new Run("Tutorial");
        r.TapThrough();
        r.Frames(90);
        r.Stand(3, 8, PlayerController.RayType.LEFT);
        // At (3, 8) he is one cell outside the area, which makes the step to (2, 8) the cause of
        // the sparkle.
        Assert.False(Sparkle(r, "LessonChest").activeSelf);
        Walk(r, Key.Left, 2, 8);                             // into its area, a corner of it
        Assert.True(Sparkle(r, "LessonChest").activeSelf);
        r.Stand(2, 9, PlayerController.RayType.LEFT);
        r.Press(Key.A);
        Assert.False(Sparkle(r, "LessonChest").activeSelf);  // gone with the opening, not when he walks off
        r.TapThrough();
        Assert.True(r.Owns("皮の盾"));
        // Goes back to (2, 8), out to (3, 8) and in again, since entering the area is what lit the
        // sparkle the first time.
        Walk(r, Key.Down, 2, 8);
        Walk(r, Key.Right, 3, 8);
        Walk(r, Key.Left, 2, 8);
        Assert.False(Sparkle(r, "LessonChest").activeSelf);
    }

    [Fact]
    public void An_opened_chest_has_no_sparkle_when_its_room_is_entered_again()
    {
        var r = new Run("S1_Church");
        r.Stand(7, 10, PlayerController.RayType.UP);
        r.Frames(2);
        // Shows that this cell does light the sparkle, so its absence after the return means
        // something.
        Assert.True(Sparkle(r, "AltarChest").activeSelf);
        r.Press(Key.A);
        r.TapThrough();
        Assert.True(r.Owns("聖なる石"));
        // Leaving and coming back builds the church anew, so the opened state has to outlive the
        // chest object.
        r.Load("Stage1");
        r.Load("S1_Church");
        r.Stand(7, 10, PlayerController.RayType.UP);
        r.Frames(2);
        Assert.False(r.engine.Find("AltarChest")!.GetComponent<Treasure>()!.itemFlag);
        Assert.False(Sparkle(r, "AltarChest").activeSelf);
    }

    [Fact]
    public void A_locked_chest_sparkles_until_it_is_opened_not_merely_unlocked()
    {
        var r = new Run("S1_Shed");
        // Single demands exactly one locked chest in the shed; a second one would make this throw.
        var chest = r.engine.AllObjects().Single(o => o.GetComponent<LockedTreasure>() != null);
        var p = chest.transform.position;
        // The key is put straight into the items, without playing the part where it is found.
        r.Items.SetItemData("古びたカギ");
        r.Face(chest.name);                                  // the key opens the lock
        r.TapThrough();
        // Unlocking uses the key up, which tells this step apart from the opening that follows.
        Assert.False(r.Owns("古びたカギ"));
        Assert.True(chest.GetComponent<Treasure>()!.treasureIcon!.activeSelf);
        r.Press(Key.A);                                      // the next action opens the chest
        r.TapThrough();
        Assert.True(r.Owns("悪魔の盾"));
        Assert.False(chest.GetComponent<Treasure>()!.treasureIcon!.activeSelf);
    }

    [Theory]
    [InlineData("Tutorial", "EmptyBarrel1", "タル")]
    [InlineData("S1_Bakery", "BakeryEmptyPot", "ツボ")]
    [InlineData("Stage2_Bazaar", "Bazaar_EmptyPot1", "ツボ")]
    public void A_barrel_or_pot_of_the_scenery_opens_like_any_other_and_is_empty(string scene, string container, string kind)
    {
        // Each row gives a scene, one of its empty containers and the name expected as the
        // window's title.
        var r = new Run(scene);
        r.TapThrough();
        r.Face(container);
        Assert.True(r.WindowShown);
        Assert.Equal(kind, r.engine.Find("Message")!.transform.GetChild(0).GetChild(1).GetChild(0).gameObject.GetComponent<Text>()!.text);
        Assert.Equal("何も入っていなかった。", r.TextBox);
        r.TapThrough();
        // An empty container also ends with itemFlag false, the same state as a chest whose item
        // was taken.
        Assert.False(r.engine.Find(container)!.GetComponent<Treasure>()!.itemFlag);
    }

    [Theory]
    [InlineData("門番", "battle/bg_hideout")]   // the lesson in the hideout yard at dusk
    [InlineData("親分", "battle/bg_town")]      // after the night in the harbour town
    [InlineData("試練の竜", "battle/bg_desert")]
    public void Each_opponent_is_fought_before_the_place_he_is_met(string enemy, string picture)
    {
        // The church only supplies a hero. The enemy's name is written to his status before Battle
        // loads, and the backdrop is read one frame later.
        var r = new Run("S1_Church");
        r.Hero.GetComponent<PlayerStatus>()!.enemyName = enemy;
        r.Load("Battle");
        r.Frames();
        Assert.Equal(picture, r.engine.Find("Canvas/Stage/Backdrop")!.GetComponent<Image>()!.sprite!.texture);
    }

    [Fact]
    public void The_battle_started_alone_shows_the_harbour_behind_the_boss_it_fights()
    {
        // Nothing here sets an enemy, so the name comes from starting Battle by itself.
        var r = new Run("Battle");
        Assert.Equal("親分", r.Hero.GetComponent<PlayerStatus>()!.enemyName);
        Assert.Equal("battle/bg_town", r.engine.Find("Canvas/Stage/Backdrop")!.GetComponent<Image>()!.sprite!.texture);
    }
}
