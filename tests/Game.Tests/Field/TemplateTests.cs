/*
 * Checks that the message and time canvases built from templates work with the game's own
 * components. The first test plays a whole trade through the message window, from the hidden start
 * to the handed-over item. The second reads the clock's first text, its colour and its number of
 * colours.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;
using HeroFacing = Thief.Game.PlayerController.RayType;

namespace Thief.Game.Tests.Field;

/// <summary>The content templates of the two field canvases, as every field test now builds them.</summary>
public class TemplateTests
{
    [Fact]
    public void The_message_template_carries_a_talk()
    {
        var f = new FieldScene(s =>
        {
            Build.Audio(s.engine);
            Build.Property(s.engine);
            Build.Message(s.engine);
            Build.Hero(s.engine, 0, -1, HeroFacing.UP);
            var man = Build.Npc(s.engine, "Man", 0, 0);
            var t = man.AddComponent<NPC_Trade>();
            // The window shows this name, not that of the object, which is "Man".
            t.name = "商人";
            t.trade = ["金貨はあるかい？"];
            t.yes = ["まいど。"];
            // The first item is the one the trader asks for and puts into his question; the second
            // is the one the hero gets after Yes.
            t.tradeItemName1 = "金貨";
            t.tradeItemName2 = "鉄の剣";
        });
        var holder = f.engine.Find("Message")!.transform.GetChild(0);
        Assert.Equal(3, holder.childCount);
        Assert.False(holder.GetChild(0).gameObject.activeSelf);
        Assert.False(holder.GetChild(2).gameObject.activeSelf);
        Assert.False(f.WindowShown);

        // The hero gets the asked-for item before he starts the talk.
        f.Items.SetItemData("金貨");
        f.PressA();
        Assert.Equal("商人", f.NameBox);
        Assert.Equal("金貨はあるかい？", f.TextBox);
        f.Tap(2);
        Assert.True(f.YesShown);
        f.Yes();
        f.Tap();
        Assert.False(f.WindowShown);
        Assert.True(f.Owns("鉄の剣"));
        Assert.Equal(["金貨はあるかい？", "<color=aqua>金貨</color>を渡しますか？", "まいど。"], f.Lines());
    }

    [Fact]
    public void The_time_canvas_template_counts_down()
    {
        var f = new FieldScene(s =>
        {
            Build.Audio(s.engine);
            s.world.Template("TimeCanvas");
        });
        // One text has been traced by the time the scene is up. A clock of three minutes starts
        // with the same one.
        Assert.Equal(["02:59"], f.Timer());
        var text = f.engine.Find("TimeCanvas/TimePanel/Text")!.GetComponent<Text>()!;
        Assert.Equal("02:59", text.text);
        Assert.Equal(Color.White, text.color);
        Assert.Equal(3, f.engine.Find("TimeCanvas")!.GetComponent<TestTimer>()!.color.Length);
    }
}
