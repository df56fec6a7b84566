namespace Thief.Game;

/// <summary>A townsman who talks when approached from the front and can be robbed from behind.</summary>
public sealed class NPC_Steal : NPC
{
    public override void Action()
    {
        if (FromBehind) Steal();
        else Talk();
    }

    public void Talk()
    {
        nController?.LookPlayer();
        StartSequence(Message(talk));
    }
}
