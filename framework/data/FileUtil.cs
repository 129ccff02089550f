namespace MapleKit;

/// <summary>Small file operations.</summary>
public static class FileUtil
{
    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>Deletes every file and subdirectory inside an existing directory, keeping the directory.</summary>
    public static void ClearDirectory(string path)
    {
        if (!Directory.Exists(path)) return;
        var directory = new DirectoryInfo(path);
        foreach (var file in directory.GetFiles()) file.Delete();
        foreach (var sub in directory.GetDirectories()) sub.Delete(recursive: true);
    }

    /// <summary>Creates or truncates the file and writes the bytes.</summary>
    public static void WriteFile(string writePath, byte[] data) => File.WriteAllBytes(writePath, data);
}
