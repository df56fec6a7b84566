using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// The stage select's own keys and buttons: the settings window, and cancel (Escape) asking
/// ゲームを終了しますか？ — はい quits the game.
/// </summary>
public sealed class StageSelectMenu : Component
{
    public const string QuitQuestion = "ゲームを終了しますか？";
    GameObject? open;

    protected override void Update()
    {
        if (open is { IsDestroyed: false }) return;
        open = null;
        if (!engine.Input.Pressed(Op.Cancel)) return;
        // a confirmation window of a stage takes cancel as its いいえ before this sees it
        engine.Input.Consume(Op.Cancel);
        open = Question.Ask(engine, "QuitQuestion", QuitQuestion, () => engine.Display.QuitRequested = true);
    }

    public void OpenSettings()
    {
        if (open is { IsDestroyed: false }) return;
        open = SettingsWindow.Open(engine).gameObject;
    }
}
