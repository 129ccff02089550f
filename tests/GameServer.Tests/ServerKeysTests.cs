/*
 * Covers the server's key set and the places it is loaded from: a file in a data folder, or three
 * environment variables. The file tests each work in a uniquely named temporary folder and delete
 * it in a finally block, so they can run side by side and leave nothing behind when an assertion
 * fails.
 */
using Tarn.Protocol;

namespace Tarn.GameServer.Tests;

public class ServerKeysTests
{
    [Fact]
    public void Keys_never_show_their_values()
    {
        var keys = ServerKeys.Generate();
        var shown = keys.ToString();
        Assert.DoesNotContain(keys.SignKey, shown);
        Assert.DoesNotContain(keys.AesKey, shown);
        Assert.DoesNotContain(keys.ServerSecret, shown);
    }

    /// <summary>
    /// The cases are too short, 32 characters with one that is not a hex digit, and 33 characters.
    /// The other two arguments are freshly generated, so the exception can be put down to the
    /// first.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdef0123456789abcde!")]
    [InlineData("0123456789abcdef0123456789abcdefg")]
    public void Malformed_keys_are_refused(string key) =>
        Assert.Throws<ArgumentException>(() => new ServerKeys(key, ServerKeys.Generate().AesKey, ServerKeys.Generate().ServerSecret));

    [Fact]
    public void Keys_file_is_created_once_for_the_user_only_and_read_back()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            var created = ServerKeysFile.LoadOrCreate(folder);
            var again = ServerKeysFile.LoadOrCreate(folder);
            // The second call has to read the stored keys: newly generated ones would not be
            // equal.
            Assert.Equal(created, again);
            var path = Path.Combine(folder, ServerKeysFile.FileName);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                // Loosens the mode by hand to show that loading an existing file restores
                // owner-only access, not just creating one.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
                ServerKeysFile.LoadOrCreate(folder);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Unreadable_keys_file_is_reported_and_left_in_place()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, ServerKeysFile.FileName);
            File.WriteAllText(path, "{broken");
            Assert.Throws<InvalidDataException>(() => ServerKeysFile.LoadOrCreate(folder));
            // The content must survive, since replacing a damaged file with new keys would lose
            // whatever could still be recovered from it.
            Assert.Equal("{broken", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_folder_where_the_keys_file_should_be_fails_every_launch_without_leaving_temporary_files()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-keys-" + Guid.NewGuid().ToString("N"));
        // A directory takes the file's name, so the keys can be neither read from that path nor
        // written to it.
        Directory.CreateDirectory(Path.Combine(folder, ServerKeysFile.FileName));
        try
        {
            for (var launch = 0; launch < 3; launch++)
            {
                Assert.ThrowsAny<IOException>(() => ServerKeysFile.LoadOrCreate(folder));
            }
            // GetFiles does not list directories, so the blocking one is not counted, while a
            // temporary file left by any of the three attempts would be.
            Assert.Empty(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Environment_gives_all_three_keys_or_none()
    {
        var keys = ServerKeys.Generate();
        var all = new Dictionary<string, string>
        {
            [ServerKeysFile.SignKeyVariable] = keys.SignKey,
            [ServerKeysFile.AesKeyVariable] = keys.AesKey,
            [ServerKeysFile.ServerSecretVariable] = keys.ServerSecret,
        };
        // The lookup is passed in as a function, so the test does not touch the real process
        // environment.
        Assert.Equal(keys, ServerKeysFile.FromEnvironment(name => all.GetValueOrDefault(name)));
        Assert.Null(ServerKeysFile.FromEnvironment(_ => null));
        // Two of three variables must throw instead of returning null, so that a partial setup is
        // not mistaken for an absent one.
        all.Remove(ServerKeysFile.AesKeyVariable);
        Assert.Throws<InvalidOperationException>(() => ServerKeysFile.FromEnvironment(name => all.GetValueOrDefault(name)));
    }
}
