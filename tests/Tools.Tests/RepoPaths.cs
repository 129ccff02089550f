namespace Tarn.Tools.Tests;

/// <summary>Folders of the repository, found by walking up from the test binaries to the solution file.</summary>
public static class RepoPaths
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx"))) return dir.FullName;
            }
            throw new DirectoryNotFoundException("The repository root was not found.");
        }
    }

    public static string Sheets => Path.Combine(Root, "tools", "CfgContent", "sheets");
    public static string Schema => Path.Combine(Root, "tools", "CfgGen", "tables.json");
    public static string Cfgs => Path.Combine(Root, "assets", "Resources", "Maple", "Cfgs");
}
