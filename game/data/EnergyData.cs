/*
 * Holds a reactive energy count over a stored field, full on the first run and refilled by the
 * daily reset.
 */
using Engine;
using R3;

namespace Tarn.Data;

/// <summary>The energy the player spends to buy pets, 0 to 20.</summary>
public sealed class EnergyData : DataSave
{
    [SerializeField] private int _energyCount;
    [SerializeField] private bool _isInited;

    public ReactiveProperty<int> EnergyCount { get; private set; } = new();

    public int MAX_ENERGY => 20;

    public override string DataPath => "EnergyData";

    public override void OnLoad()
    {
        base.OnLoad();
        if (!_isInited)
        {
            _energyCount = MAX_ENERGY;
            _isInited = true;
            SaveNow();
        }
        // Replaces the initial property, so a subscription made before OnLoad would stay on the
        // old one.
        EnergyCount = new ReactiveProperty<int>(_energyCount);
        EnergyCount.Subscribe(v =>
        {
            _energyCount = v;
            mIsChanged = true;
        });
    }

    /// <summary>
    /// A negative count spends. The sum is cut to the range without telling the caller: 18 + 5
    /// gives 20, 3 - 5 gives 0.
    /// </summary>
    public void TryAddEnergy(int count) => EnergyCount.Value = Math.Clamp(EnergyCount.Value + count, 0, MAX_ENERGY);

    public override void ResetDaily() => EnergyCount.Value = MAX_ENERGY;
}
