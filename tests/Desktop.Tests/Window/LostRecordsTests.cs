namespace Desktop.Tests.Window;

/// <summary>A start on a data folder that ran before but lost its saved records says so; a first start does not.</summary>
public sealed class LostRecordsTests : IDisposable
{
    private const string Warning = "every record starts afresh";
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-lost-records-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lost_saved_records_folder_is_logged(bool ranBefore)
    {
        if (ranBefore) File.WriteAllText(Path.Combine(_dir, "device_id"), "0123456789abcdef0123456789abcdef");
        string log;
        using (var app = DesktopApp.Start(_dir, new Dictionary<string, string> { ["DISPLAY"] = "" }, "--headless"))
        {
            app.WaitForLine("Embedded game server listening", TimeSpan.FromSeconds(90));
            Assert.Equal(0, app.Stop());
            log = app.Log;
        }

        Assert.Equal(ranBefore, log.Contains(Warning, StringComparison.Ordinal));
    }
}
