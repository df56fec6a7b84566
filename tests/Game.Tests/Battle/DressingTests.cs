/*
 * Checks two display components of the battle scene: the backdrop, which swaps its picture for one
 * matched to the opponent's name, and the marks that tell the player there are more rows above or
 * below the item list. Both are built by hand on a fresh object inside a running BattleScene.
 */
using Thief.Platform;

namespace Thief.Game.Tests.Battle;

public class DressingTests
{
    [Theory]
    [InlineData("門番", "hideout")]
    [InlineData("親分", "town")]
    [InlineData("試練の竜", "desert")]
    [InlineData("スライム", "scene")]
    public void The_backdrop_follows_the_opponent_and_keeps_the_scenes_picture_for_others(string enemy, string expected)
    {
        var s = BattleScene.Start(enemy);
        Image image = null!;
        // enemies and pictures are matched by position, so their order must agree. They are filled
        // in after AddComponent, so the choice has to be made later than that call. スライム isn't
        // listed and keeps the picture the image already had.
        s.Do(() =>
        {
            var go = s.engine.CreateObject("Backdrop");
            image = go.AddComponent<Image>();
            image.sprite = new Sprite("scene", new Rect(0, 0, 1, 1));
            var backdrop = go.AddComponent<BattleBackdrop>();
            backdrop.enemies = ["門番", "親分", "試練の竜"];
            backdrop.pictures = [new Sprite("hideout", new Rect(0, 0, 1, 1)), new Sprite("town", new Rect(0, 0, 1, 1)), new Sprite("desert", new Rect(0, 0, 1, 1))];
        });
        Assert.Equal(expected, image.sprite!.texture);
    }

    [Fact]
    public void The_marks_show_where_rows_are_hidden_and_go_with_the_list()
    {
        // Six items are more than the list shows at once, so rows are hidden below from the start.
        var s = BattleScene.AtCommand("親分", "鉄の剣", "銅の剣", "鉄の槍", "薬草", "上薬草", "鉄の盾");
        GameObject up = null!, down = null!;
        s.Do(() =>
        {
            var go = s.engine.CreateObject("Marks");
            up = s.engine.CreateObject("Up", go.transform);
            down = s.engine.CreateObject("Down", go.transform);
            var marks = go.AddComponent<ScrollMarks>();
            marks.list = s.panel.GetComponent<ScrollRect>();
            marks.up = up;
            marks.down = down;
            marks.blink = 0;
        });
        s.Frame();
        Assert.Equal((false, true), (up.activeSelf, down.activeSelf));
        s.Do(() => s.panel.GetComponent<ScrollRect>()!.SetScroll(40));
        s.Frame();
        Assert.Equal((true, true), (up.activeSelf, down.activeSelf));
        // 999 is far beyond the last row, and the lower mark must go out there. Choosing an item
        // then closes the list, which puts both marks out.
        s.Do(() => s.panel.GetComponent<ScrollRect>()!.SetScroll(999));
        s.Frame();
        Assert.Equal((true, false), (up.activeSelf, down.activeSelf));
        s.Command("薬草");
        s.Frame();
        Assert.Equal((false, false), (up.activeSelf, down.activeSelf));
    }
}
