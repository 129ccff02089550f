using Engine;

namespace MapleKit.Tests.Data;

/// <summary>A stored record with every kind of member the data-file contract distinguishes.</summary>
public sealed class SampleRecord : DataBase
{
    public int level = 1;
    public string name = "新玩家";
    public List<int> slots = [0, 0];
    public Wallet wallet = new();

    [SerializeField] private int _secret = 3;

    [NonSerialized] public int loadCount;

    public int Secret => _secret;

    /// <summary>A property: never stored.</summary>
    public int DoubleLevel => level * 2;

    public void SetSecret(int value) => _secret = value;

    public override void OnLoad() => loadCount++;

    public sealed class Wallet
    {
        public double cash = 0.3;
        public long tickets;
    }
}
