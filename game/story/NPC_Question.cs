using System.Collections;
using Thief.Platform;

namespace Thief.Game;

/// <summary>
/// A townsman who puts a Yes/No question: takes the window's two buttons and binds them to
/// its own answers. A plain No closes the window.
/// </summary>
public abstract class NPC_Question : NPC
{
    public GameObject? yesIcon, noIcon;

    protected override void Start()
    {
        base.Start();
        yesIcon = window.yesIcon;
        noIcon = window.noIcon;
    }

    public abstract void Yes();

    public virtual void No()
    {
        Answered();
        CloseWindow();
    }

    /// <summary>The question with this townsman's buttons bound to its Yes and No.</summary>
    protected IEnumerator Ask(string[] messe, Func<bool>? precondition, string? question,
        Action? pausePatrol = null, Action? resumePatrol = null) =>
        Question(messe, precondition, question, yesIcon, noIcon, Yes, No, pausePatrol, resumePatrol);

    protected void Answered() => Answered(yesIcon, noIcon);
}
