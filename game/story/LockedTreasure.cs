namespace Thief.Game;

/// <summary>A chest that first needs its key; the key is used up and the chest opens on the next action.</summary>
public sealed class LockedTreasure : Treasure
{
    public string keyName = "";
    public string[] openMesse = [];
    public string[] closeMesse = [];
    public bool locked = true;

    public override void Action()
    {
        if (!locked)
        {
            OpenTreasure();
        }
        else if (itemStatus != null && itemStatus.GetItemFlag(keyName))
        {
            locked = false;
            itemStatus.ReleaseItemData(keyName);
            StartSequence(Message(openMesse));
        }
        else
        {
            audioController?.PlaySE(8);
            StartSequence(Message(closeMesse));
        }
    }
}
