using MapleKit;

namespace Tarn.Data;

/// <summary>
/// Base of the player's records: tracks changes so the per-frame save writes a record only in the frame after it
/// changed, and offers the daily-reset hook.
/// </summary>
public abstract class DataSave : DataBase
{
    [NonSerialized]
    protected bool mIsChanged;

    public bool IsChanged => mIsChanged;

    /// <summary>
    /// Set on a record built from defaults because its file could not be read: it is never written, so the
    /// stored file keeps whatever it holds until a later launch reads it.
    /// </summary>
    public bool IsFallback { get; internal set; }

    /// <summary>Runs just before the record is written (records that keep maps in memory flatten them here).</summary>
    public virtual void DoSomethingBeforeSave()
    {
    }

    public virtual void ResetDaily()
    {
    }

    /// <summary>Writes the record at once (first-run defaults), unless it is a fallback that must not overwrite its file.</summary>
    protected void SaveNow()
    {
        if (!IsFallback) Save();
    }

    /// <summary>Marks the record for the next save.</summary>
    public void MarkChanged() => mIsChanged = true;

    /// <summary>
    /// Writes the record when it changed. The change mark is cleared only after the write succeeded, so a
    /// failed write is tried again on the next frame instead of losing the change.
    /// </summary>
    public void SaveChange()
    {
        if (!mIsChanged || IsFallback) return;
        DoSomethingBeforeSave();
        Save();
        mIsChanged = false;
    }
}
