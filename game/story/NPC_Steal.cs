namespace Thief.Game;

/// <summary>A townsman who talks when approached from the front and can be robbed from behind.</summary>
public sealed class NPC_Steal : NPC
{
    /// <summary>Said instead of <see cref="NPC.talk"/> once the item is gone; empty keeps <c>talk</c>.</summary>
    public string[] robbedTalk = [];

    public override void Action()
    {
        if (FromBehind) Steal();
        else Talk();
    }

    public void Talk()
    {
        nController?.LookPlayer();
        // a townsman who dares the thief to rob him knows when he has been
        StartSequence(Message(!stealItemFlug && robbedTalk.Length > 0 ? robbedTalk : talk));
    }
}
