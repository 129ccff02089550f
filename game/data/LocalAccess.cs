using MapleKit;
using Tarn.Data;

namespace Tarn;

/// <summary>
/// Owner of the player's ten records: loads them at start-up, writes the changed ones once per frame and
/// runs the daily reset.
/// </summary>
public sealed class LocalAccess : ManagerBase<LocalAccess>
{
    private readonly HashSet<DataSave> _failingSaves = new();

    private LocalAccess()
    {
    }

    public LevelData mLevelData { get; set; } = null!;
    public ShowItemsData mShowItemsData { get; set; } = null!;
    public StakesData mStakesData { get; set; } = null!;
    public PlayerData PlayerData { get; set; } = null!;
    public DailyRewardData DailyRewardData { get; set; } = null!;
    public RedpackProgressEarnFactorData RedpackProgressEarnFactorData { get; set; } = null!;
    public NewUserGiftData mNewUserGiftData { get; set; } = null!;
    public OneThousandWithdrawals mThousandData { get; set; } = null!;
    public EnergyData EnergyData { get; set; } = null!;
    public TaskData mTaskData { get; set; } = null!;

    /// <summary>The ten records in load order: the order of saving and of the daily reset.</summary>
    public List<DataBase> mDatas { get; private set; } = new();

    /// <summary>The player's notice when the saves' key was damaged: the old saves are kept and play starts over.</summary>
    public const string DamagedSaveNotice = "存档损坏，旧存档已保留，本次重新开始";

    /// <summary>
    /// A notice for the player about this start's saves, or null: set when the saves had to be set aside. The
    /// loading page shows it once as a toast (<see cref="TakeStorageNotice"/>).
    /// </summary>
    public string? StorageNotice { get; private set; }

    /// <summary>The pending storage notice, cleared so it is shown only once.</summary>
    public string? TakeStorageNotice()
    {
        var notice = StorageNotice;
        StorageNotice = null;
        return notice;
    }

    public override void Initialize()
    {
        // The records and the battle read the tables without guards: report broken references before anything uses them.
        Game.Cfg.CfgReferenceCheck.RunAndLog();
        mLevelData = LoadData<LevelData>();
        mShowItemsData = LoadData<ShowItemsData>();
        mStakesData = LoadData<StakesData>();
        PlayerData = LoadData<PlayerData>();
        DailyRewardData = LoadData<DailyRewardData>();
        RedpackProgressEarnFactorData = LoadData<RedpackProgressEarnFactorData>();
        mNewUserGiftData = LoadData<NewUserGiftData>();
        mThousandData = LoadData<OneThousandWithdrawals>();
        EnergyData = LoadData<EnergyData>();
        mTaskData = LoadData<TaskData>();
        if (DataKeyFile.ReplacedKeyCopy(DataKeyFile.DefaultPath) != null) StorageNotice = DamagedSaveNotice;
        mDatas = new List<DataBase>
        {
            mLevelData, mShowItemsData, mStakesData, PlayerData, DailyRewardData,
            RedpackProgressEarnFactorData, mNewUserGiftData, mThousandData, EnergyData, mTaskData,
        };
        Maple.IntervalFrame(0f, SaveAll, -1, TimerManager.DefaultTimerName);
    }

    /// <summary>
    /// Loads one record. A record whose file cannot be read at all (an I/O error, not bad content) starts from its
    /// defaults and is kept from writing, so the others load normally and the stored file is not overwritten.
    /// </summary>
    public T LoadData<T>() where T : DataSave, new()
    {
        try
        {
            return Maple.LoadData<T>();
        }
        catch (Exception e)
        {
            MDebug.LogError("Load {0} failed, playing on with its defaults (the file is left as it is): {1}", typeof(T).Name, e.Message);
            var record = new T { IsFallback = true };
            try
            {
                record.OnLoad();
            }
            catch (Exception inner)
            {
                MDebug.LogError("Set-up of default {0} failed: {1}", typeof(T).Name, inner.Message);
            }
            return record;
        }
    }

    /// <summary>Writes every changed record. A failing record is logged (once until it recovers) and the pass goes on.</summary>
    public void SaveAll(float _t)
    {
        foreach (var data in mDatas)
        {
            if (data is not DataSave record) continue;
            try
            {
                record.SaveChange();
                if (_failingSaves.Remove(record)) MDebug.Log("Save of {0} works again", record.DataPath);
            }
            catch (Exception e)
            {
                if (_failingSaves.Add(record)) MDebug.LogError("Save of {0} failed, will retry next frame: {1}", record.DataPath, e.Message);
            }
        }
    }

    public void ResetDaily()
    {
        foreach (var data in mDatas)
        {
            if (data is DataSave record) record.ResetDaily();
        }
    }
}
