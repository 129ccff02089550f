/*
 * Pins down which folders AppPaths reports for persistent data and for state. The theory sets the
 * variables through an EnvironmentScope, which puts the old values back when disposed, and the
 * fact shows that a DataFolder on the current runtime wins over the variable. Expected paths write
 * the home folder as "~".
 */
using Engine.Testing;

namespace Engine.Tests.Platform;

public class AppPathsTests
{
    /// <summary>
    /// DataDirVariable wins over both XDG variables. A relative or empty XDG value counts as unset,
    /// as the fourth row shows.
    /// </summary>
    [Theory]
    [InlineData("/tmp/tarn-x", null, null, "/tmp/tarn-x", "/tmp/tarn-x/state")]
    [InlineData(null, "/xdg/data", "/xdg/state", "/xdg/data/tarn", "/xdg/state/tarn")]
    [InlineData("/tmp/tarn-x", "/xdg/data", "/xdg/state", "/tmp/tarn-x", "/tmp/tarn-x/state")]
    [InlineData(null, "relative/data", "", "~/.local/share/tarn", "~/.local/state/tarn")]
    [InlineData(null, null, null, "~/.local/share/tarn", "~/.local/state/tarn")]
    public void Folders_follow_the_environment(string? tarn, string? xdgData, string? xdgState, string data, string state)
    {
        using var env = new EnvironmentScope()
            .Set(AppPaths.DataDirVariable, tarn)
            .Set("XDG_DATA_HOME", xdgData)
            .Set("XDG_STATE_HOME", xdgState);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        Assert.Equal(data.Replace("~", home), AppPaths.PersistentDataPath);
        Assert.Equal(state.Replace("~", home), AppPaths.StatePath);
    }

    [Fact]
    public void A_runtime_with_its_own_data_folder_keeps_its_files_there()
    {
        using var env = new EnvironmentScope().Set(AppPaths.DataDirVariable, "/tmp/tarn-env");
        var host = new TestHost();
        host.Runtime.DataFolder = "/tmp/tarn-runtime";

        Assert.Equal(("/tmp/tarn-runtime", "/tmp/tarn-runtime/state"), (AppPaths.PersistentDataPath, AppPaths.StatePath));
        // The new host's runtime has no DataFolder of its own, so the variable decides again.
        new TestHost();
        Assert.Equal("/tmp/tarn-env", AppPaths.PersistentDataPath);
    }
}
