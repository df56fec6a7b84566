/*
 * Plays through the stage select screen by clicking its real buttons and then checks the scene,
 * the preferences and the trace. A stage button opens a question, and nothing is started or
 * cleared until Yes is clicked. Stage 1 starts through "Tutorial", which passes straight on once
 * the tutorial mark is stored, and stage 2 needs its own stored mark. A start also clears what an
 * earlier run left behind. The last tests cover the player ID, drawn on first opening and then
 * kept, and the title texts.
 */
using Thief.Game.Tests.Story;
using Thief.Game;
using Thief.Platform;

namespace Thief.Game.Tests.Core;

/// <summary>The scene "StageSelect" from its file, with stand-in maps behind its buttons.</summary>
public class StageSelectTests
{
    /// <summary>
    /// Give it a store prepared beforehand to test a returning player, since the marks have to be
    /// in place before the screen starts.
    /// </summary>
    static StoryWorld Select(PreferenceStore? prefs = null)
    {
        var w = new StoryWorld(prefs).WithMaps().Start("StageSelect");
        w.Run();
        return w;
    }

    [Fact]
    public void A_stage_button_only_asks_and_No_puts_the_question_away()
    {
        var w = Select();
        // The question starts out inactive, so a plain Find would miss it.
        var kakunin = w.engine.FindIncludingInactive("Canvas/Kakunin1")!;
        Assert.False(kakunin.activeSelf);
        w.Click("Stage1Button");
        Assert.True(kakunin.activeSelf);
        Assert.Equal("StageSelect", w.engine.Scenes.activeSceneName);
        Assert.Equal("ステージ1をはじめますか？", kakunin.transform.Find("Window/Question")!.gameObject.GetComponent<Text>()!.text);
        // the question covers the stage buttons
        Assert.NotSame(w.Find("Canvas/Stage2Button"), w.HitAt(w.Find("Canvas/Stage2Button")!));
        w.Click("NoButton");
        Assert.False(kakunin.activeSelf);
        Assert.Equal(0, w.engine.Prefs.GetTutorial());
    }

    [Fact]
    public void A_fresh_install_starts_stage_1_with_the_tutorial_and_marks_it_seen_at_once()
    {
        var w = Select();
        w.Click("Stage1Button");
        // Remembers the current place in the trace, so that the checks below see just what
        // followed the click on Yes.
        int mark = w.Mark;
        w.Click("YesButton");
        w.Run();
        Assert.Equal(1, w.engine.Prefs.GetTutorial());
        // The mark must be saved before the scene changes, so a tutorial that is broken off still
        // counts as seen.
        Assert.Equal(["save", "scene Tutorial"], w.Order(mark, "save", "scene"));
        Assert.Equal("Tutorial", w.engine.Scenes.activeSceneName);
        Assert.Equal(StandIns.StartMesse[0], w.TextBox);
    }

    [Fact]
    public void Afterwards_stage_1_passes_through_the_tutorial_straight_into_stage_1()
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt(Prefs.Tutorial, 1);
        var w = Select(prefs);
        w.Click("Stage1Button");
        int mark = w.Mark;
        int saves = prefs.SaveCount;
        w.Click("YesButton");
        var frames = w.Events("scene", mark).Select(e => e.GetProperty("f").GetInt32()).ToList();
        Assert.Equal(["Tutorial", "Stage1"], w.ScenesLoaded(mark));
        // Both scene events carry the same frame number, so no frame passes between them and the
        // tutorial does not get a turn.
        Assert.Single(frames.Distinct());
        Assert.Equal(saves, prefs.SaveCount);
        w.Run();
        Assert.Equal("Stage1", w.engine.Scenes.activeSceneName);
        // Two scenes were loaded in a row, so this catches duplicates as well as losses.
        foreach (var survivor in new[] { "Player", "Property", "Message", "AudioController" })
            Assert.Single(w.engine.FindAll(survivor));
        // the tutorial's keeper died with his scene; the stage's keeper greets, in the light
        Assert.False(w.DarkPanel.activeSelf);
        Assert.Equal(StandIns.GateTalk4[0], w.TextBox);
        Assert.DoesNotContain(StandIns.StartMesse[1], w.Lines(mark));
        // One tap for each line brings the keeper's talk to its end.
        w.Tap(StandIns.GateTalk4.Length);
        Assert.True(w.HeroController.pose);
    }

    [Fact]
    public void The_stage_2_button_stays_covered_until_stage_1_has_been_cleared()
    {
        var w = Select();
        var cover = w.Find("Canvas/Stage2Cover");
        Assert.NotNull(cover);
        var button = w.Find("Canvas/Stage2Button")!;
        Assert.Same(cover, w.HitAt(button));
        // The click goes to whatever lies on top, here the cover, so the question stays closed.
        w.Click(button);
        Assert.False(w.engine.FindIncludingInactive("Canvas/Kakunin2")!.activeSelf);

        var prefs = new PreferenceStore(null);
        prefs.SetInt(Prefs.Stage2, 1);
        w = Select(prefs);
        // Even the search that includes inactive objects finds nothing, so the cover is gone and
        // not merely hidden.
        Assert.Null(w.engine.FindIncludingInactive("Canvas/Stage2Cover"));
        w.Click("Stage2Button");
        Assert.True(w.Find("Canvas/Kakunin2")!.activeSelf);
        w.Click("YesButton");
        w.Run();
        // the tutorial key has no say in stage 2
        Assert.Equal("StartStage2", w.engine.Scenes.activeSceneName);
        Assert.Equal(0, prefs.GetTutorial());
    }

    [Theory]
    [InlineData("Stage1Button", "Tutorial")]
    [InlineData("Stage2Button", "StartStage2")]
    public void A_real_start_clears_what_an_earlier_run_left_behind(string button, string first)
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt(Prefs.Stage2, 1);
        // Leftovers for the start to clear: the counter goes from 9 to 10 with the gain of item 3,
        // and the hit points fall from 150 to 50.
        prefs.SetInt(Prefs.ItemQty, 9);
        var w = new StoryWorld(prefs).WithMaps();
        w.Add("Lost", s =>
        {
            s.FieldBasics();
            s.Clock(1, 0);
        });
        w.Start("Lost");
        w.Items.SetItemData(3);
        w.HeroStatus.playerStatus.Sethp(-100);
        w.Load("StageSelect");
        w.Run();
        // Kept so that the old object can be checked for destruction later, when a new one of the
        // same name exists.
        var oldMessage = w.Find("Message");
        Assert.NotNull(oldMessage);
        Assert.Equal(10, prefs.GetItemQty());

        // asking alone changes nothing
        w.Click(button);
        Assert.Equal(10, prefs.GetItemQty());
        Assert.NotNull(w.Find("Player"));
        w.Click("YesButton");
        // Checked before any further frame is run, so the click itself must remove the counter,
        // and the key must be gone, not set to zero.
        Assert.False(prefs.HasKey(Prefs.ItemQty));
        w.Run();
        Assert.Equal(first, w.engine.Scenes.activeSceneName);
        Assert.True(oldMessage!.IsDestroyed);
        Assert.Null(w.engine.FindIncludingInactive("TimeCanvas"));
        Assert.Equal(150, w.HeroStatus.playerStatus.hp);
        Assert.False(w.Items.GetItemFlag(3));
        foreach (var survivor in new[] { "Player", "Property", "Message" })
            Assert.Single(w.engine.FindAll(survivor));
    }

    [Fact]
    public void The_first_start_draws_the_ID_once_and_shows_it()
    {
        var prefs = new PreferenceStore(null);
        var w = new StoryWorld(prefs);
        // Fixes the next two draws. They are written one after the other without padding, so 5 and
        // 42 give "542".
        w.engine.Random.Rig(5, 42);
        w.Start("StageSelect");
        Assert.Equal("ID:542", w.Find("Canvas/IDText")!.GetComponent<Text>()!.text);
        Assert.Equal(["ID:542"], w.Texts("id"));
        Assert.Equal("542", prefs.GetID());
        Assert.Equal(1, prefs.SaveCount);

        // later starts show the same ID without drawing
        w.Load("StageSelect");
        Assert.Equal("ID:542", w.Find("Canvas/IDText")!.GetComponent<Text>()!.text);
        // Still one save, so the stored ID was reused and not written again.
        Assert.Equal(1, prefs.SaveCount);
    }

    [Fact]
    public void An_unrigged_ID_is_two_numbers_below_a_hundred_million_written_together()
    {
        var prefs = new PreferenceStore(null);
        var w = new StoryWorld(prefs, seed: 7).Start("StageSelect");
        var id = prefs.GetID();
        // Numbers below a hundred million have one to eight digits, so two of them unpadded make 2
        // to 16.
        Assert.Matches("^[0-9]{2,16}$", id);
        Assert.NotEqual(Prefs.NoID, id);
        Assert.Equal("ID:" + id, w.Texts("id").Single());
    }

    [Fact]
    public void The_title_stays()
    {
        var w = Select();
        Assert.Equal("盗賊の大冒険", w.Find("Canvas/Title")!.GetComponent<Text>()!.text);
        Assert.Equal("〜アイテム図鑑をうめろ！〜", w.Find("Canvas/Subtitle")!.GetComponent<Text>()!.text);
    }
}
