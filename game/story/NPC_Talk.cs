namespace Thief.Game;

/// <summary>A townsman who only talks, from whichever side he is approached.</summary>
public sealed class NPC_Talk : NPC
{
    public override void Action() => Talk();

    public void Talk()
    {
        StartSequence(Message(talk));
        nController?.LookPlayer();
    }
}
