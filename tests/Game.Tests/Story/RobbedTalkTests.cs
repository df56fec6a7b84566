/*
 * Checks which speech a robbable townsman gives from the side before and after his item is stolen.
 * Town puts the hero behind him, so a first press of A robs him, and TalkFromTheSide then walks
 * the hero round and returns the line shown. That walk counts its steps from (0, 1), so the hero
 * must not have moved before it.
 */
using System.Numerics;
using Thief.Game;
using Thief.Platform;
using Thief.Game.Tests.Field;
using HeroFacing = Thief.Game.PlayerController.RayType;
using Facing = Thief.Game.NPCController.RayType;

namespace Thief.Game.Tests.Story;

public class RobbedTalkTests
{
    /// <summary>A robbable townsman at (0, 0) facing down, the hero behind him at (0, 1).</summary>
    static (FieldScene f, NPC_Steal man) Town(string[] robbedTalk)
    {
        NPC_Steal man = null!;
        var f = new FieldScene(s =>
        {
            Build.Field(s.engine, 0, 1, HeroFacing.DOWN);
            man = Build.Npc(s.engine, "Man", 0, 0, Facing.DOWN).AddComponent<NPC_Steal>();
            man.name = "村人";
            man.talk = ["盗めるものなら盗んでみな。"];
            man.robbedTalk = robbedTalk;
            man.stealItemName = "薬草";
        });
        return (f, man);
    }

    /// <summary>The hero walks round to the townsman's left and talks to him.</summary>
    static string TalkFromTheSide(FieldScene f)
    {
        // Left takes him from (0, 1) to (-1, 1), down to (-1, 0). Each run of 20 frames lets a
        // step end before the next key.
        f.Hold(2, Key.Left);
        f.Run(20);
        f.Hold(2, Key.Down);
        f.Run(20);
        Assert.Equal(new Vector2(-1, 0), f.HeroCell);
        f.Hold(1, Key.Right);   // a turn toward him: the step is blocked by his body
        f.Run(20);
        f.PressA();
        var said = f.TextBox;
        f.Tap();
        return said;
    }

    [Fact]
    public void After_the_theft_he_says_his_robbed_lines_instead_of_his_dare()
    {
        var (f, man) = Town(["あれっ、薬草がない！"]);
        f.PressA();
        Assert.Equal("<color=aqua>薬草</color>を盗んだ。", f.TextBox);
        f.Tap();
        Assert.Equal("あれっ、薬草がない！", TalkFromTheSide(f));
    }

    [Fact]
    public void Before_the_theft_and_without_robbed_lines_he_keeps_his_talk()
    {
        var (f, _) = Town(["あれっ、薬草がない！"]);
        Assert.Equal("盗めるものなら盗んでみな。", TalkFromTheSide(f));

        // With an empty robbedTalk the theft still succeeds, and the side talk falls back to his
        // ordinary line.
        var (g, _) = Town([]);
        g.PressA();
        g.Tap();
        Assert.True(g.Owns("薬草"));
        Assert.Equal("盗めるものなら盗んでみな。", TalkFromTheSide(g));
    }
}
