/*
 * Drives whole game scenes with keys, the gamepad and the pointer, and checks which window shows,
 * which control is selected and whether the hero is free. A test starts a World in a scene, chains
 * presses on it and reads the result through Shown or the engine's selection. Because the
 * selection decides what Enter does, the tests assert it before relying on it. The settings tests
 * also look at what reaches the audio backend, the display and the preference store.
 */
using Thief.Platform;

namespace Thief.Game.Tests.Menu;

/// <summary>The real screens played with keys: the field menu, the stage select's questions, settings, the on-screen pad.</summary>
public class KeysTests
{
    /// <summary>
    /// Gives null for an object that is missing and for one that is hidden by itself or by a
    /// parent, so NotNull reads as "on screen" and Null as "not on screen".
    /// </summary>
    static GameObject? Shown(World w, string name) => w.engine.Find(name) is { activeInHierarchy: true } go ? go : null;

    [Fact]
    public void Cancel_opens_the_field_menu_backs_out_of_its_windows_and_closes_it()
    {
        var w = World.Game().Start("S1_WeaponShop", 3);
        Assert.True(w.Hero.pose);
        w.Press(Key.Escape, 2);
        Assert.NotNull(Shown(w, "MenuWindow"));
        Assert.False(w.Hero.pose);
        // The menu starts on this button, which is why the Enter below opens the item list without
        // any arrow key.
        Assert.Equal("ItemsButton", w.engine.UI.Selected?.name);
        // into the item list, and back out with X
        w.Press(Key.Enter, 2);
        Assert.NotNull(Shown(w, "ItemWindow"));
        w.Press(Key.X, 2);
        Assert.Null(Shown(w, "ItemWindow"));
        Assert.NotNull(Shown(w, "MenuWindow"));
        // the pad's Start closes the menu as とじる does, and the hero is free again
        w.Pad(Pad.Start).Frames(2);
        Assert.Null(Shown(w, "MenuWindow"));
        Assert.True(w.Hero.pose);
    }

    [Fact]
    public void The_field_menus_settings_open_over_it_and_close_back_onto_their_button()
    {
        var w = World.Game().Start("S1_WeaponShop", 3);
        // One Down goes from the items to the book, the second to the settings.
        w.Press(Key.Escape, 2).Press(Key.Down).Press(Key.Down);
        Assert.Equal("SettingsButton", w.engine.UI.Selected?.name);
        w.Press(Key.Enter, 2);
        Assert.NotNull(Shown(w, SettingsWindow.ObjectName));
        Assert.Equal("Row0", w.engine.UI.Selected?.name);
        // One Escape closes one layer: the settings go, while the menu stays and keeps the hero
        // locked.
        w.Press(Key.Escape, 2);
        Assert.Null(Shown(w, SettingsWindow.ObjectName));
        Assert.NotNull(Shown(w, "MenuWindow"));
        Assert.Equal("SettingsButton", w.engine.UI.Selected?.name);
        Assert.False(w.Hero.pose);
    }

    [Fact]
    public void The_book_is_walked_entry_by_entry_and_scrolls_to_keep_the_entry_in_view()
    {
        var w = World.Game().Start("S1_WeaponShop", 3);
        w.Press(Key.Escape, 2).Press(Key.Down).Press(Key.Enter, 2);
        Assert.NotNull(Shown(w, "BookWindow"));
        Assert.Equal("Item0", w.engine.UI.Selected?.name);
        // Held rather than pressed, so the selection has to repeat its step downwards by itself.
        w.Key(Key.Down, 120).Frames(1);
        var entry = w.engine.UI.Selected!;
        Assert.StartsWith("Item", entry.name);
        // Cutting the four letters of "Item" leaves the index, so Item16 gives 16 and is the first
        // that passes.
        Assert.True(int.Parse(entry.name[4..]) > 15);
        Assert.NotNull(entry.GetComponent<RectTransform>()!.VisibleRect);
    }

    [Fact]
    public void Escape_at_the_stage_select_asks_to_quit_starting_on_no_and_yes_quits()
    {
        var w = World.Game().Start("StageSelect", 2);
        w.Press(Key.Escape, 2);
        Assert.NotNull(Shown(w, "QuitQuestion"));
        Assert.Equal("NoButton", w.engine.UI.Selected?.name);
        // With the selection on no, a hasty Enter only closes the question. Reaching yes takes a
        // Left first, as the second round does.
        w.Press(Key.Enter, 2);
        Assert.Null(Shown(w, "QuitQuestion"));
        Assert.False(w.engine.Display.QuitRequested);
        w.Press(Key.Escape, 2).Press(Key.Left).Press(Key.Enter, 2);
        Assert.True(w.engine.Display.QuitRequested);
    }

    [Fact]
    public void Cancel_in_a_stages_confirmation_answers_no_and_asks_nothing_more()
    {
        var w = World.Game().Start("StageSelect", 2);
        w.Press(Key.Enter, 2);
        Assert.NotNull(Shown(w, "Kakunin1"));
        Assert.Equal("YesButton", w.engine.UI.Selected?.name);
        w.Press(Key.Escape, 2);
        Assert.Null(Shown(w, "Kakunin1"));
        // The Escape that answers the confirmation must be used up by it and not go on to raise
        // the stage select's own quit question.
        Assert.Null(Shown(w, "QuitQuestion"));
        Assert.Equal("StageSelect", w.engine.Scenes.activeSceneName);
    }

    /// <summary>
    /// Plays nothing and keeps the volumes it is given: started for new voices, changed for voices
    /// already playing. Each voice is a fresh object, and any voice that is not null counts as
    /// playing, so the music stays open to volume changes.
    /// </summary>
    sealed class Loudness : IAudioBackend
    {
        public readonly List<float> started = new();
        public readonly List<float> changed = new();
        public object? PlayVoice(AudioClip clip, bool loop, float volume) { started.Add(volume); return new object(); }
        public void StopVoice(object? voice) { }
        public bool IsVoicePlaying(object? voice) => voice != null;
        public void SetVoiceVolume(object? voice, float volume) => changed.Add(volume);
    }

    [Fact]
    public void The_settings_change_the_music_playing_and_the_next_effects_and_are_saved_under_their_own_keys()
    {
        var dir = Directory.CreateTempSubdirectory("thief-settings-");
        // The store writes to a real folder here, and the finally removes it even when an
        // assertion in the run throws.
        try { SettingsRun(dir.FullName); }
        finally { dir.Delete(true); }
    }

    void SettingsRun(string folder)
    {
        var prefs = new PreferenceStore(folder);
        var w = World.Game(prefs);
        var audio = new Loudness();
        // Set before Start, so that music begun by the scene goes to the recorder.
        w.engine.Audio = audio;
        w.Start("StageSelect", 2);
        // Taken before any setting is touched and compared at the end, to show that saving the
        // volumes leaves the player's progress alone.
        var progress = Progress(prefs);
        // the settings button sits above the stage buttons
        w.Press(Key.Up);
        Assert.Equal("SettingsButton", w.engine.UI.Selected?.name);
        w.Press(Key.Enter, 2);
        Assert.NotNull(Shown(w, SettingsWindow.ObjectName));
        // Each Left takes off one step of a tenth, so three bring the music from 10 to 7: a mix of
        // 0.7 and a stored 7.
        w.Press(Key.Left).Press(Key.Left).Press(Key.Left, 2);
        Assert.Equal(0.7f, w.engine.Mix.Music, 3);
        Assert.Equal(0.7f, audio.changed[^1], 3);
        // effects: down a row, all the way down
        w.Press(Key.Down);
        // Twelve presses are more than the ten steps there are, so this also checks that the
        // volume stops at 0.
        for (int i = 0; i < 12; i++) w.Press(Key.Left);
        Assert.Equal(0f, w.engine.Mix.Effects);
        w.Press(Key.Escape, 2);
        Assert.Null(Shown(w, SettingsWindow.ObjectName));

        // A new store on the same folder sees only what was written out. The default of -1 tells a
        // missing key from a stored 0.
        var reread = new PreferenceStore(folder);
        Assert.Equal(7, reread.GetInt(GameSettings.MusicVolume, -1));
        Assert.Equal(0, reread.GetInt(GameSettings.EffectVolume, -1));
        Assert.Equal(progress, Progress(reread));
        // an effect now plays silent
        int before = audio.started.Count;
        w.Do(() => w.Find("AudioController")!.GetComponent<AudioController>()!.PlaySE(0));
        // The index is the count taken before the effect, so it picks the first voice started
        // after it.
        Assert.Equal(0f, audio.started[before]);
    }

    [Fact]
    public void The_full_screen_row_follows_the_window_and_changes_it()
    {
        var w = World.Game().Start("StageSelect", 2);
        // F11 in the window: the row shows what the window is
        w.engine.Display.FullScreen = true;
        // Up reaches the settings button, Enter opens the window on Row0, and two Downs lead to
        // Row2.
        w.Press(Key.Up).Press(Key.Enter, 2).Press(Key.Down).Press(Key.Down);
        Assert.Equal("Row2", w.engine.UI.Selected?.name);
        Assert.Equal("オン", w.engine.UI.Selected!.transform.Find("Value")!.gameObject.GetComponent<Text>()!.text);
        w.Press(Key.Right);
        Assert.False(w.engine.Display.FullScreen);
        Assert.Equal(0, w.engine.Prefs.GetInt(GameSettings.FullScreen, -1));
        // a volume changed afterwards leaves the window as it is
        w.Press(Key.Up).Press(Key.Up).Press(Key.Left);
        Assert.False(w.engine.Display.FullScreen);
    }

    /// <summary>
    /// Joins the progress keys into one string for a single comparison. The defaults "-" and -1
    /// make a key that was never written show up as such.
    /// </summary>
    static string Progress(PreferenceStore p) =>
        string.Join("|", p.GetString(Prefs.Collection, "-"), p.GetInt(Prefs.ItemQty, -1), p.GetInt(Prefs.Stage2, -1), p.GetInt(Prefs.Tutorial, -1), p.GetString(Prefs.ID, "-"));

    /// <summary>
    /// Mode 0 follows the last input: hidden after a key, back after a tap. Mode 1 keeps the pad on
    /// and mode 2 keeps it off, whichever came last.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(2, false, false)]
    public void The_on_screen_pad_shows_for_the_pointer_and_hides_for_keys_as_the_setting_says(int mode, bool afterKeys, bool afterPointer)
    {
        var w = World.Game().PrefInt(GameSettings.OnScreenPad, mode).Start("S1_WeaponShop", 3);
        var pad = w.Find("DirectionPad")!;
        // The pad object is found either way, so its two children are read, and both must be on to
        // count as shown.
        bool Shows() => pad.transform.GetChild(0).gameObject.activeSelf && pad.transform.GetChild(1).gameObject.activeSelf;
        w.Press(Key.Left, 2);
        Assert.Equal(afterKeys, Shows());
        w.Tap();
        w.Frames(1);
        Assert.Equal(afterPointer, Shows());
    }

    [Fact]
    public void The_next_mark_blinks_while_a_line_waits_and_a_key_moves_the_message_on()
    {
        var w = World.Game().Start("Tutorial", 3);
        var mark = w.engine.FindIncludingInactive(NextMark.ObjectName)!;
        Assert.True(mark.activeInHierarchy);
        var text = mark.GetComponent<Text>()!;
        var lit = new HashSet<bool>();
        // Blinking switches the text component, not the object, so the mark stays active
        // throughout. Sixty frames must catch both states; the set keeps one of each, and Order
        // puts false first.
        for (int i = 0; i < 60; i++) { w.engine.Frames(1); lit.Add(text.enabled); }
        Assert.Equal([false, true], lit.Order());
        var first = w.TextBox;
        w.Press(Key.Space, 1);
        Assert.True(mark.activeInHierarchy);
        Assert.NotEqual(first, w.TextBox);
    }
}
