using Engine;
using MapleKit;
using R3;

namespace GameRedPack;

/// <summary>The air-drop packet's free-video counter; every change is saved at once.</summary>
public sealed class RedDate : DataBase
{
    [SerializeField] private int _VideoCount;
    [SerializeField] private bool _isFirst = true;

    public override string DataPath => "RedDate";

    /// <summary>Air-drop claims counted since the last free one.</summary>
    public ReactiveProperty<int> VideoCount { get; private set; } = new();

    /// <summary>The first air-drop packet of the day is free.</summary>
    public ReactiveProperty<bool> isFirst { get; private set; } = new(true);

    public override void OnLoad()
    {
        VideoCount = new ReactiveProperty<int>(_VideoCount);
        isFirst = new ReactiveProperty<bool>(_isFirst);
        VideoCount.Skip(1).Subscribe(v => { _VideoCount = v; Save(); });
        isFirst.Skip(1).Subscribe(v => { _isFirst = v; Save(); });
    }
}
