/*
 * Tests the real content with the stage select as the starting scene, at three depths: checked
 * only, built without any lifecycle, and running. SceneChecker serves the first two, and
 * World.From supplies the engine for the rest, with a trace where played music has to be seen.
 * Running tests start the scene and then read the audio controller, the title texts and the
 * objects that survive a load.
 */
using System.Text.Json;
using Thief.Game;
using Thief.Platform;

namespace Thief.Content.Tests;

public class StageSelectTests
{
    static readonly string Content = ContentPaths.Find();

    [Fact]
    public void The_real_content_has_no_problems()
    {
        // the check behind --check: scenes, templates, every picture and every sound
        Assert.Empty(SceneChecker.CheckContent(Content, TestContent.Registry));
    }

    [Fact]
    public void Inspect_shows_a_scene_as_built_before_any_lifecycle()
    {
        Assert.Contains("StageSelect", SceneChecker.SceneNames(Content));
        // Nothing has awoken in the inspected scene, so audioPlayer is still null and the object
        // is not yet marked to survive loads; the running tests below find both set.
        var built = SceneChecker.Inspect(Content, TestContent.Registry, "StageSelect", out var problems);
        Assert.Empty(problems);
        var audio = built.Find("AudioController")!.GetComponent<AudioController>()!;
        Assert.Null(audio.audioPlayer);
        Assert.False(built.Find("AudioController")!.SurvivesLoads);
        // The origin names the scene line that placed the object as well as the template it came
        // from.
        Assert.Equal("scenes/StageSelect.yaml:3 (template AudioController)", built.Find("AudioController")!.origin);
    }

    [Fact]
    public void StageSelect_creates_the_audio_controller_first_and_plays_music_0()
    {
        var world = World.From(Content, TestContent.Registry).Start("StageSelect");
        var engine = world.engine;

        var roots = engine.Roots.Select(r => r.name).ToList();
        Assert.Equal("AudioController", roots[0]);
        // Greater than 0 also rules out -1, so Canvas must exist and come after the audio
        // controller.
        Assert.True(roots.IndexOf("Canvas") > 0);
        var bgm = world.trace.Events("bgm");
        // Single makes a second music start a failure, even one of the same number.
        Assert.Equal(0, Assert.Single(bgm).GetProperty("n").GetInt32());
        var audio = engine.Find("AudioController")!.GetComponent<AudioController>()!;
        Assert.Equal("bgm/00_title", audio.audioPlayer!.clip!.name);
        Assert.True(audio.audioPlayer.isPlaying);
    }

    [Fact]
    public void The_audio_controller_lists_every_clip_by_its_number()
    {
        var engine = World.From(Content, TestContent.Registry, traced: false).engine;
        engine.Scenes.SetInitialScene("StageSelect");
        engine.Frames(1);
        var audio = engine.Find("AudioController")!.GetComponent<AudioController>()!;
        Assert.Equal(10, audio.bgm.Count);
        Assert.Equal(43, audio.se.Count);
        // The format :00 pads to two digits, so index 9 must hold a name starting with bgm/09_.
        // Code picks clips by index, so a clip inserted midway would shift those after it.
        for (int i = 0; i < audio.bgm.Count; i++) Assert.StartsWith($"bgm/{i:00}_", audio.bgm[i].name);
        for (int i = 0; i < audio.se.Count; i++) Assert.StartsWith($"se/{i:00}_", audio.se[i].name);
        // Full names at a few places, since the loops above compare only the numbered beginning.
        Assert.Equal(["bgm/09_gameover", "se/11_steal", "se/33_pyramid", "se/42_result"],
            [audio.bgm[9].name, audio.se[11].name, audio.se[33].name, audio.se[42].name]);
    }

    [Fact]
    public void The_title_and_the_surviving_canvases()
    {
        var engine = World.From(Content, TestContent.Registry, traced: false).engine;
        engine.Scenes.SetInitialScene("StageSelect");
        engine.Frames(1);
        var title = engine.Find("Canvas/Title")!.GetComponent<Text>()!;
        Assert.Equal(("盗賊の大冒険", 32, TextAnchor.MiddleCenter), (title.text, title.fontSize, title.alignment));
        Assert.Equal("〜アイテム図鑑をうめろ！〜", engine.Find("Canvas/Subtitle")!.GetComponent<Text>()!.text);
        var safe = engine.Find("SafeArea")!;
        Assert.NotNull(safe.GetComponent<Canvas>());
        // This must hold before the second load, as it is what lets the first copies stay.
        Assert.True(safe.SurvivesLoads && engine.Find("AudioController")!.SurvivesLoads);
        // a second load keeps the first copies and drops the new ones
        engine.Scenes.LoadScene("StageSelect");
        engine.Frames(1);
        // Two would mean that the reloaded scene's copy was kept beside the survivor.
        Assert.Single(engine.FindAll("AudioController"));
        Assert.Single(engine.FindAll("SafeArea"));
    }
}
