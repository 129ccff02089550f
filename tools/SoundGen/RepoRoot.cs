namespace SoundGen;

/// <summary>Finds the repository root (the folder holding Tarn.slnx) from the current folder upwards.</summary>
public static class RepoRoot
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("Run SoundGen inside the Tarn repository (no Tarn.slnx found above the current folder)");
    }
}
