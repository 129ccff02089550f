namespace Desktop.Tests.Window;

/// <summary>What every test that starts the desktop shares: skipping without its tools, and its temporary folder.</summary>
internal static class WindowTest
{
    /// <summary>A missing tool skips the test for an ordinary user; as root (CI) ./test installs the tools, so it fails there.</summary>
    public static void Require([System.Diagnostics.CodeAnalysis.DoesNotReturnIf(false)] bool available, string reason)
    {
        if (available) return;
        if (Environment.IsPrivilegedProcess) Assert.Fail(reason);
        throw new SkipException(reason);
    }

    /// <summary>Deletes a test's folder; a leftover temporary folder is harmless.</summary>
    public static void DeleteFolder(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
