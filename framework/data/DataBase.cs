using System.Text;
using System.Text.Json;
using Engine;

namespace MapleKit;

/// <summary>
/// Base of persisted records: the object's fields are one JSON file under the data folder, optionally
/// AES-encrypted. Loading tolerates unreadable files (raw text, then defaults, the damaged file kept as ".bad");
/// saving replaces the file atomically, so a failure or a crash while writing never empties a stored record.
/// </summary>
public abstract class DataBase
{
    private static DataSettings? _settings;

    /// <summary>The data settings, loaded on first use and cached.</summary>
    internal static DataSettings Settings
    {
        get => _settings ??= Maple.GetSettings<DataSettings>();
        set => _settings = value;
    }

    /// <summary>File name of the record; the short class name by default.</summary>
    public virtual string DataPath => GetType().Name;

    public string DirectoryPath => AppPaths.PersistentDataPath + "/" + Settings.dataRootPath;

    public string FilePath => DirectoryPath + "/" + DataPath;

    /// <summary>Called after every load.</summary>
    public virtual void OnLoad() { }

    /// <summary>
    /// Fills this object from its file; fields the file lacks keep their constructed values. A missing file is
    /// written with the defaults at once, so an empty or unreadable file always means damage: it is logged and
    /// set aside as ".bad", and the record starts from its defaults. A temporary file left by an interrupted save
    /// is removed (the record itself is whole: saves replace it by renaming).
    /// </summary>
    public void LoadData()
    {
        var settings = Settings;
        var directory = PrivateFiles.EnsureFolder(DirectoryPath);
        // The key comes first: a damaged key sets every record it protects aside before any of them is read.
        var key = settings.isAesCrypted ? CryptKey(settings, directory) : null;
        var path = FilePath;
        if (PrivateFiles.RemoveLeftoverTemp(path)) MDebug.Log("Removed the unfinished save {0}", path + PrivateFiles.TempSuffix);
        if (!File.Exists(path)) Save();
        var text = File.ReadAllText(path, Encoding.UTF8);
        if (text.Length == 0)
        {
            MDebug.LogWarning("Data file {0} is empty; it was kept as {1} and the record starts from its defaults", path, PrivateFiles.SetAside(path));
            OnLoad();
            return;
        }

        if (key != null)
        {
            try
            {
                text = SecurityUtils.AesDecrypt(text, key);
            }
            catch (Exception e)
            {
                MDebug.Log("解密失败，使用存档源文件:{0}", e);
            }
        }

        if (string.IsNullOrEmpty(text)) text = ToJson();

        try
        {
            DataJson.Populate(this, text);
        }
        catch (Exception e)
        {
            MDebug.LogWarning("直接解析失败，清档:{0}", e);
            KeepUnreadable(path);
        }
        OnLoad();
    }

    /// <summary>Writes this object to its file: user-only, flushed to the disk, and renamed over the old file.</summary>
    public void Save()
    {
        var bytes = new UTF8Encoding(false).GetBytes(CreateSaveString());
        PrivateFiles.EnsureFolder(DirectoryPath);
        UserFiles.WriteAtomically(FilePath, bytes);
    }

    /// <summary>The same as <see cref="Save"/> with an asynchronous write.</summary>
    public async Task SaveAsync()
    {
        var bytes = new UTF8Encoding(false).GetBytes(CreateSaveString());
        PrivateFiles.EnsureFolder(DirectoryPath);
        await PrivateFiles.WriteAtomicallyAsync(FilePath, bytes);
    }

    /// <summary>The file's text: the JSON of the object, encrypted when the settings say so.</summary>
    public string CreateSaveString()
    {
        var json = ToJson();
        var settings = Settings;
        return settings.isAesCrypted ? SecurityUtils.AesEncrypt(json, CryptKey(settings)) : json;
    }

    private string ToJson() => JsonSerializer.Serialize(this, GetType(), DataJson.Options);

    private static string CryptKey(DataSettings settings, string recordFolder) =>
        string.IsNullOrEmpty(settings.aesCryptKey) ? DataKeyFile.GetOrCreate(DataKeyFile.DefaultPath, recordFolder) : settings.aesCryptKey;

    private string CryptKey(DataSettings settings) => CryptKey(settings, DirectoryPath);

    /// <summary>
    /// The record restarts from its defaults; the unreadable file is moved aside, untouched, before any save could
    /// replace it. When it cannot be moved the load fails, so the caller keeps the record from writing over it.
    /// </summary>
    private static void KeepUnreadable(string path) =>
        MDebug.LogWarning("Unreadable data file kept as {0}", PrivateFiles.SetAside(path));
}
