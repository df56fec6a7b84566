using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

/// <summary>The real battle scene, loaded from a field map as the game does, behind each opponent.</summary>
public class BattleBackdropRuns
{
    [Theory]
    [InlineData("門番", "battle/bg_hideout")]   // the lesson in the hideout yard at dusk
    [InlineData("親分", "battle/bg_town")]      // after the night in the harbour town
    [InlineData("試練の竜", "battle/bg_desert")]
    public void Each_opponent_is_fought_before_the_place_he_is_met(string enemy, string picture)
    {
        var engine = World.From(World.Content, TestContent.Registry, seed: 7, traced: false).engine;
        engine.Scenes.SetInitialScene("S1_Church");
        engine.Frames(2);
        engine.Find("Player")!.GetComponent<PlayerStatus>()!.enemyName = enemy;
        engine.Scenes.LoadScene("Battle");
        engine.Frames(3);
        Assert.Equal("Battle", engine.Scenes.activeSceneName);
        Assert.Equal(picture, engine.Find("Canvas/Stage/Backdrop")!.GetComponent<Image>()!.sprite!.texture);
    }

    [Fact]
    public void The_battle_started_alone_shows_the_harbour_behind_the_boss_it_fights()
    {
        var engine = World.From(World.Content, TestContent.Registry, seed: 7, traced: false).engine;
        engine.Scenes.SetInitialScene("Battle");
        engine.Frames(3);
        Assert.Equal("親分", engine.Find("Player")!.GetComponent<PlayerStatus>()!.enemyName);
        Assert.Equal("battle/bg_town", engine.Find("Canvas/Stage/Backdrop")!.GetComponent<Image>()!.sprite!.texture);
    }
}
