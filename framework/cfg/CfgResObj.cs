namespace MapleKit;

/// <summary>Base of every table asset.</summary>
public abstract class CfgResObj
{
    /// <summary>Runs once after the asset has been read, before anyone uses it.</summary>
    public virtual void OnCfgLoad()
    {
    }
}

/// <summary>A table asset made of rows; the import step fills in where the rows came from.</summary>
public abstract class EERowDataCollection : CfgResObj
{
    public string ExcelFileName = string.Empty;
    public string ExcelSheetName = string.Empty;
    public string KeyFieldName = string.Empty;

    public abstract void AddEntry(EERowData row);

    public abstract int GetEntryCount();
}

/// <summary>Base of every config table.</summary>
public abstract class CfgBase : EERowDataCollection
{
    /// <summary>Overlays the language's values from the table's localization companion.</summary>
    public abstract void SetLanguage(SystemLanguage language);
}

/// <summary>Base of every table's localization companion.</summary>
public abstract class LocalizationCfgBase : EERowDataCollection
{
}
