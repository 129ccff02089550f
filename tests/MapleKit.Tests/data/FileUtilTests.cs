/*
 * Exercises FileUtil against real files in a temporary directory. xUnit builds a new instance for
 * each test, so each gets its own root, which Dispose removes.
 */
namespace MapleKit.Tests.Data;

public sealed class FileUtilTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("maple-files-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Clearing_a_directory_empties_it_but_keeps_it()
    {
        var dir = Path.Combine(_root, "cache");
        FileUtil.CreateDirectory(dir);
        // The repeated call must succeed on a directory that already exists.
        FileUtil.CreateDirectory(dir);
        FileUtil.WriteFile(Path.Combine(dir, "a.bin"), [1, 2]);
        FileUtil.CreateDirectory(Path.Combine(dir, "sub", "deeper"));
        FileUtil.WriteFile(Path.Combine(dir, "sub", "deeper", "b.bin"), [3]);

        FileUtil.ClearDirectory(dir);
        // Clearing a directory that does not exist must not throw.
        FileUtil.ClearDirectory(Path.Combine(_root, "missing"));

        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
    }

    [Fact]
    public void Writing_a_file_replaces_its_content()
    {
        var path = Path.Combine(_root, "f.bin");
        FileUtil.WriteFile(path, [1, 2, 3, 4]);

        // The second content is shorter on purpose: overwriting without truncating would leave 9,
        // 2, 3, 4.
        FileUtil.WriteFile(path, [9]);

        Assert.Equal([9], File.ReadAllBytes(path));
    }
}
