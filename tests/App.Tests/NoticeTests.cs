/*
 * Plays short scripts that begin at StageSelect over a save folder each test prepares, and checks
 * what the player is told about it. A test puts its fault in place, hands the PreferenceStore to
 * Run, and reads the RunResult through Notices and Shown. Notices looks back over the whole run's
 * trace, while Shown looks at the canvas as it stands when the script has ended, so a notice can
 * be in the first and gone from the second.
 */
using System.Text;
using System.Text.Json;
using Thief.App.Script;
using Thief.Game;
using Thief.Platform;

namespace Thief.App.Tests;

/// <summary>What the console says about the save and the sound, the stage select tells a player in the window.</summary>
public class NoticeTests
{
    /// <summary>
    /// A given backend replaces the world's own before the script starts, so the first stage select
    /// already sees it.
    /// </summary>
    static RunResult Run(PreferenceStore prefs, string script, IAudioBackend? audio = null)
    {
        var world = World.Game(prefs, traced: false).First("StageSelect");
        if (audio != null) world.engine.Audio = audio;
        return Harness.Run(world, script);
    }

    static List<string> Notices(RunResult r) => r.Of("notice").Select(e => e.GetProperty("text").GetString()!).ToList();

    static bool Shown(RunResult r) => r.Engine.Find("Canvas/Notice") != null;

    // through the stage select twice: the first visit tells, the second does not repeat it
    const string TwoVisits = "frames 2\nload Tutorial\nload StageSelect\nframes 2\n";

    [Fact]
    public void A_damaged_save_is_told_once_and_what_could_be_read_is_still_there()
    {
        using var dir = new TempDir();
        // The file parses, but ItemQty is text where a number belongs. That one entry costs the
        // warning; Stage2 and ID beside it must come through.
        dir.File(PreferenceStore.FileName, "{\"ints\":{\"ItemQty\":\"7\",\"Stage2\":1},\"strings\":{\"ID\":\"542\"}}");
        var log = new GameLog();
        var r = Run(new PreferenceStore(dir.Path, log, Prefs.Keys), TwoVisits);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal([Notice.Damaged], Notices(r));
        Assert.Contains(log.Warnings, w => w.Contains("\"ItemQty\"", StringComparison.Ordinal));
        Assert.Equal("542", r.State.GetProperty("prefs").GetProperty("ID").GetString());
        Assert.Equal(1, r.State.GetProperty("prefs").GetProperty("Stage2").GetInt32());
        // the second visit shows no notice
        Assert.False(Shown(r));
    }

    [Fact]
    public void A_healthy_save_and_a_silent_run_show_no_notice()
    {
        using var dir = new TempDir();
        var r = Run(new PreferenceStore(dir.Path, new GameLog(), Prefs.Keys), "frames 2\n");
        Assert.Empty(Notices(r));
        Assert.False(Shown(r));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_told_at_the_stage_select()
    {
        using var dir = new TempDir();
        // A plain file stands where the parent folder should be, so no folder can be made under
        // it, whatever rights the user has.
        var blocked = dir.File("in-the-way", "a file where the save folder should be");
        var r = Run(new PreferenceStore(Path.Combine(blocked, "saves"), new GameLog(), Prefs.Keys), "frames 2\n");
        Assert.Equal([Notice.CannotSave], Notices(r));
        Assert.True(Shown(r));
        Assert.Equal(Notice.CannotSave, r.Engine.Find("Canvas/Notice/Text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_write_that_fails_during_a_run_is_told_at_the_next_stage_select()
    {
        using var dir = new TempDir();
        var prefs = new PreferenceStore(dir.Path, new GameLog(), Prefs.Keys);
        prefs.SetString(Prefs.ID, "542");
        prefs.Save();
        // The good save must be on the disk before its temporary name is blocked below, or it
        // could fail too and the fault would not begin during the run.
        prefs.WaitForWrites();
        // the temporary file's place is taken: every later save fails
        Directory.CreateDirectory(Path.Combine(dir.Path, PreferenceStore.FileName + ".tmp"));
        var r = Run(prefs, "frames 2\nload Stage1\ngive 薬草\nload StageSelect\nframes 2\n");
        Assert.Equal(0, r.ExitCode);
        Assert.True(prefs.CannotSave);
        Assert.Equal([Notice.CannotSave], Notices(r));
    }

    [Fact]
    public void No_sound_device_is_told_with_a_damaged_save_in_one_notice()
    {
        using var dir = new TempDir();
        // Valid JSON behind a byte order mark, but an array instead of the object a save is. Both
        // faults then share one notice, and the second visit adds none.
        dir.File(PreferenceStore.FileName, "\uFEFF[]");
        var r = Run(new PreferenceStore(dir.Path, new GameLog(), Prefs.Keys), TwoVisits, new SilentAudio(noDevice: true));
        Assert.Equal([Notice.Damaged + "\n" + Notice.NoSound], Notices(r));
    }
}
