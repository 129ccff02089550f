namespace MapleKit;

/// <summary>Base of every table row.</summary>
public abstract class EERowData
{
    /// <summary>Runs once per row when its table is prepared.</summary>
    public virtual void OnEntryLoad()
    {
    }

    /// <summary>Copies the localized columns from the companion row at the same position.</summary>
    public virtual void ChangeLocalProperties(EERowData localEntry)
    {
    }

    /// <summary>The value of the row's <see cref="EEKeyPropertyAttribute"/> property, or null when it has none.</summary>
    public object? GetKeyProtertyValue() => EEUtility.GetRowDataKeyProperty(GetType())?.GetValue(this);
}
