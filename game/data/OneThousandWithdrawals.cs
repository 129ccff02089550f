/*
 * Keeps ticked milestones as string keys in a saved list, and reads pet and level progress from
 * other records through LocalAccess.
 */
namespace Tarn.Data;

/// <summary>The ticked thousand-yuan milestones, each stored as the row's task kind followed by its index ("{mTask}{mIndex}").</summary>
public sealed class OneThousandWithdrawals : DataSave
{
    public List<string> mCompleteTask = new();

    public override void OnLoad()
    {
        base.OnLoad();
        mCompleteTask ??= new List<string>();
    }

    /// <summary>
    /// Type 2 with id 5 gives "25". Stored entries have this form, so changing it would leave
    /// earlier ticks unmatched.
    /// </summary>
    private static string Key(int type, int id) => $"{type}{id}";

    public bool IsCompleteTask(int type, int id) => mCompleteTask.Contains(Key(type, id));

    public void MarkTaskComplete(int type, int id)
    {
        var key = Key(type, id);
        if (!mCompleteTask.Contains(key)) mCompleteTask.Add(key);
        mIsChanged = true;
    }

    /// <summary>
    /// Gives 0 while LocalAccess or its pet record is not there yet.
    /// </summary>
    public int GetMaxPetLevel() => LocalAccess.Instance?.mShowItemsData?.GetMaxLvInUnlcokPets() ?? 0;

    public int GetCurrentPassLevel() => LocalAccess.Instance?.mLevelData?.Level.Value ?? 0;
}
