namespace MapleKit;

/// <summary>Where data files live and how they are encrypted.</summary>
public sealed class DataSettings : SettingsBase
{
    public override string SettingsName => "存档设置";
    public override int PriotyInWindow => 1;

    /// <summary>Folder of all data files, relative to the application's private storage.</summary>
    public string dataRootPath = "GameSaveData";

    public bool isAesCrypted = true;

    /// <summary>
    /// The AES key as text (16, 24 or 32 UTF-8 bytes). A deployment setting: when empty, the per-install key
    /// file is used (see <see cref="DataKeyFile"/>).
    /// </summary>
    public string aesCryptKey = string.Empty;
}
