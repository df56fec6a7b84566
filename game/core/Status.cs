using Thief.Platform;

namespace Thief.Game;

/// <summary>Hit points and defence. Both setters add; hit points stay within 0 and the maximum.</summary>
public class Status : Component
{
    public int maxhp;
    public int hp;
    public int def;
    /// <summary>Told of every change of hit points (name of the combatant, new value).</summary>
    internal Action<int>? hpChanged;

    public Status() { }

    public Status(int h)
    {
        maxhp = h;
        hp = h;
        def = 0;
    }

    public void Sethp(int amount)
    {
        long next = Math.Max(0L, Math.Min(maxhp, (long)hp + amount));
        if (next == hp) return;
        hp = (int)next;
        hpChanged?.Invoke(hp);
    }

    public void Setdef(int amount)
    {
        if (amount != 0) def = (int)Math.Clamp((long)def + amount, int.MinValue, int.MaxValue);
        else def = 0;
    }

    public int Gethp() => hp;
    public int Getdef() => def;

    /// <summary>Makes the live record of a combatant, traced under its display name.</summary>
    protected TRecord MakeRecord<TRecord>(TRecord record, string who) where TRecord : Status
    {
        record.hpChanged = v => engine.Trace?.Emit(TraceEvents.Hp, "who", who, "hp", v);
        return record;
    }
}

public sealed class PlayerStatus : Status
{
    public PlayerStatus playerStatus = null!;
    public string enemyName = "親分";

    public PlayerStatus() { }
    PlayerStatus(int h) : base(h) { }

    protected override void Awake()
    {
        playerStatus = MakeRecord(new PlayerStatus(150), "盗賊");
        enemyName = "親分";
    }

    public PlayerStatus GetPlayerStatus() => playerStatus;
    public void SetEnemyName(string s) => enemyName = s;
    public string GetEnemyName() => enemyName;
}

public sealed class GateKeeperStatus : Status
{
    public GateKeeperStatus gateKeeperStatus = null!;
    public GateKeeperStatus() { }
    GateKeeperStatus(int h) : base(h) { }
    protected override void Awake() => gateKeeperStatus = MakeRecord(new GateKeeperStatus(40), "門番");
}

public sealed class OyabunStatus : Status
{
    public OyabunStatus oyabunStatus = null!;
    /// <summary>True while the stage-1 boss keeps its guard up.</summary>
    public bool defense;
    public OyabunStatus() { }
    OyabunStatus(int h) : base(h) { }
    protected override void Awake()
    {
        oyabunStatus = MakeRecord(new OyabunStatus(250), "親分");
        defense = false;
    }
}

public sealed class MaouStatus : Status
{
    public MaouStatus maouStatus = null!;
    public MaouStatus() { }
    MaouStatus(int h) : base(h) { }
    protected override void Awake() => maouStatus = MakeRecord(new MaouStatus(300), "試練の竜");
}

/// <summary>The battle's status readout; its first child carries the text.</summary>
public sealed class CreateStatus : Component
{
    public PlayerStatus? playerStatus;
    Text? text;

    protected override void Start()
    {
        playerStatus = Find("Player")?.GetComponent<PlayerStatus>();
        text = transform.TryGetChild(0)?.gameObject.GetComponent<Text>();
        if (playerStatus != null) PrepareReadouts(playerStatus.playerStatus.maxhp);
        StateUpdate();
    }

    /// <summary>The readouts made so far, by hit points: every damage line shows a new one.</summary>
    static string[] readouts = [];

    /// <summary>Makes the readout of every hit-point value up to the maximum at once, while the battle loads.</summary>
    static void PrepareReadouts(int maxhp)
    {
        if (maxhp < readouts.Length || maxhp > 9999) return;
        var made = new string[maxhp + 1];
        Array.Copy(readouts, made, readouts.Length);
        for (int hp = readouts.Length; hp <= maxhp; hp++) made[hp] = Readout(hp);
        readouts = made;
    }

    static string Readout(int hp) => "    盗賊 Lv1    HP" + hp;

    public void StateUpdate()
    {
        if (playerStatus == null) return;
        int hp = playerStatus.playerStatus.Gethp();
        var made = readouts;
        var line = hp >= 0 && hp < made.Length ? made[hp] : Readout(hp);
        if (text != null) text.text = line;
        engine.Trace?.Emit(TraceEvents.Status, "text", line);
    }
}
