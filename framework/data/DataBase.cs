using System.Text;
using System.Text.Json;
using Engine;

namespace MapleKit;

/// <summary>
/// Base of persisted records: the object's fields are one JSON file under the data folder, optionally
/// AES-encrypted. Loading tolerates unreadable files (raw text, then defaults); saving replaces the file
/// atomically, so a failure while writing never empties a stored record.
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

    /// <summary>Fills this object from its file; fields the file lacks keep their constructed values.</summary>
    public void LoadData()
    {
        AppPaths.EnsureDirectory(DirectoryPath);
        var path = FilePath;
        if (!File.Exists(path)) File.WriteAllBytes(path, []);
        var text = File.ReadAllText(path, Encoding.UTF8);

        var settings = Settings;
        if (settings.isAesCrypted)
        {
            try
            {
                text = SecurityUtils.AesDecrypt(text, CryptKey(settings));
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
            KeepUnreadableCopy(path);
        }
        OnLoad();
    }

    /// <summary>Writes this object to its file.</summary>
    public void Save()
    {
        AppPaths.EnsureDirectory(DirectoryPath);
        var bytes = new UTF8Encoding(false).GetBytes(CreateSaveString());
        var path = FilePath;
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The same as <see cref="Save"/> with an asynchronous write.</summary>
    public async Task SaveAsync()
    {
        AppPaths.EnsureDirectory(DirectoryPath);
        var bytes = new UTF8Encoding(false).GetBytes(CreateSaveString());
        var path = FilePath;
        var temp = path + ".tmp";
        await using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, useAsync: true))
        {
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The file's text: the JSON of the object, encrypted when the settings say so.</summary>
    public string CreateSaveString()
    {
        var json = ToJson();
        var settings = Settings;
        return settings.isAesCrypted ? SecurityUtils.AesEncrypt(json, CryptKey(settings)) : json;
    }

    private string ToJson() => JsonSerializer.Serialize(this, GetType(), DataJson.Options);

    private static string CryptKey(DataSettings settings) =>
        string.IsNullOrEmpty(settings.aesCryptKey) ? DataKeyFile.GetOrCreate(DataKeyFile.DefaultPath) : settings.aesCryptKey;

    /// <summary>The record restarts from its defaults; the unreadable file is kept beside it before any save replaces it.</summary>
    private static void KeepUnreadableCopy(string path)
    {
        try
        {
            File.Copy(path, path + ".bad", overwrite: true);
            MDebug.LogWarning("Unreadable data file kept as {0}", path + ".bad");
        }
        catch (Exception e)
        {
            MDebug.LogError("Could not keep a copy of the unreadable data file {0} : {1}", path, e);
        }
    }
}
