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
        for (int i = 0; i < 30 && r.WindowShown; i++)
        {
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
        Assert.True(r.Owns("木の剣"));

        r.Stand(8, 6, PlayerController.RayType.RIGHT);
        var after = Said(r);
        Assert.DoesNotContain(after, l => l.Contains("盗んでみな"));
        Assert.Contains(after, l => l.Contains("木の剣がない"));
        Assert.Equal("ジロー", r.engine.Find("Message")!.transform.GetChild(0).GetChild(1).GetChild(0).gameObject.GetComponent<Text>()!.text);
    }
}
