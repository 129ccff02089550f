using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>
/// The desktop is started on one data folder again and again from the default start (which logs in to the embedded
/// server, then plays the battle, saving as it goes) and is killed with SIGKILL at a seeded random moment: during
/// start-up, while loading, or while playing and saving. The first start runs in a real window (Xvfb when there is
/// no display), where the privacy consent is given with a click on agree; the later ones remember it and run
/// headless. After every kill each stored file is readable and no older than the last save
/// seen completed; the next start loads every record without finding damage, begins the stored level and removes
/// the temporary files an interrupted save left. TARN_KILL_CYCLES (default 20) sets the number of cycles, for
/// example 1000 by hand; TARN_KILL_SEED the seed, printed with every failure.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output) : IDisposable
{
    private const string CyclesVariable = "TARN_KILL_CYCLES";
    private const string SeedVariable = "TARN_KILL_SEED";
    private const int DefaultCycles = 20;
    private const int DefaultSeed = 151225;
    private const string LoadedLine = "Maple initialized:";
    private const string LoggedInLine = FrontDoor.LoggedIn;
    private const string LevelLine = "开始第";
    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UserOnlyFile | UnixFileMode.UserExecute;

    private static readonly TimeSpan StartBudget = TimeSpan.FromSeconds(90);

    /// <summary>Lines the game logs when it finds a stored file damaged, lost or unreadable.</summary>
    private static readonly string[] DamageLines =
    [
        "解密失败", "直接解析失败", "is empty; it was kept", "Unreadable data file", "failed, playing on with its defaults", "The data key",
        "Device id file", "Device id recovered", "new id is made", "Preferences file", "登录失败", "login failed",
        "Game server unavailable",
    ];

    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-kill-").FullName;

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Killed_at_random_moments_the_game_never_loses_or_corrupts_a_save()
    {
        using var x = XServer.Acquire(out var unavailable);
        Require(x != null, unavailable!);
        var xdotoolPath = Tools.Find("xdotool");
        Require(xdotoolPath != null, "xdotool is not installed (./test installs it when run as root, or apt-get install xdotool)");
        var xdotool = new XDoTool(xdotoolPath, x.Display);
        var cycles = FromEnvironment(CyclesVariable, DefaultCycles);
        var seed = FromEnvironment(SeedVariable, DefaultSeed);
        var random = new Random(seed);
        // A folder the game has to create itself, so its modes are the game's own.
        var dataDir = Path.Combine(_dir, "data");
        var stored = new StoredGame(dataDir);
        var environment = new Dictionary<string, string> { ["DISPLAY"] = "", ["TARN_DATA_DIR"] = dataDir };
        var windowed = new Dictionary<string, string>(environment) { ["DISPLAY"] = x.Display, ["SDL_VIDEODRIVER"] = "x11" };
        var counts = new Counts();
        var leftovers = new List<Leftover>();
        StoredGame.Progress? afterLastKill = null;
        string? deviceId = null;

        for (var cycle = 0; cycle < cycles; cycle++)
        {
            string Context(string what) => $"cycle {cycle} of {cycles}, seed {seed} ({SeedVariable}): {what}";
            // The first start is agreed to and always gets as far as the login, so the consent, the install's keys and
            // the account exist; the others are killed at any moment from launch on, or at any moment of play.
            var moment = cycle == 0 ? KillMoment.AfterLogin : random.Next(2) == 0 ? KillMoment.FromLaunch : KillMoment.InPlay;
            var delay = TimeSpan.FromMilliseconds(random.Next(0, moment == KillMoment.FromLaunch ? 2500 : 4000));

            using var app = cycle == 0
                ? DesktopApp.Start(_dir, windowed, "--window", "540x960")
                : DesktopApp.Start(_dir, environment, "--headless", "--frames", "100000000");
            using var watch = new SaveWatch(stored);
            if (cycle == 0) Agree(app, xdotool);
            if (moment == KillMoment.AfterLogin) app.WaitForLine(LoggedInLine, StartBudget);
            if (moment == KillMoment.InPlay) app.WaitForLine(LevelLine, StartBudget);
            // The kill moment itself is what is random here; nothing waits for a condition.
            Thread.Sleep(delay);
            Assert.False(app.HasExited, Context("the game stopped by itself:\n" + app.Log));
            app.Kill();
            counts.Kills++;
            var seen = watch.Stop();
            Assert.True(watch.Problem == null, Context("a stored file was unreadable while the game ran: " + watch.Problem));
            counts.SavesSeen += watch.Changes;

            var unreadable = stored.Unreadable();
            Assert.True(unreadable.Count == 0, Context("unreadable after the kill: " + string.Join("; ", unreadable)));
            Assert.Empty(stored.FilesEndingWith(".bad"));
            var now = stored.ReadProgress();
            if (seen is { } last)
                Assert.True(now is { } n && !n.IsOlderThan(last), Context($"stored {now} is older than the completed save {last}"));
            if (afterLastKill is { } before)
            {
                Assert.True(now is { } n && !n.IsOlderThan(before), Context($"stored {now} is older than before this start ({before})"));
                Assert.True(before.Uid == 0 || now!.Value.Uid == before.Uid, Context($"the account changed from uid {before.Uid} to {now!.Value.Uid}"));
            }
            if (cycle == 0) Assert.True(stored.ConsentGiven(), Context("the consent was not stored before the kill"));
            else Assert.True(app.LinesWith("OnAgreeFalse").Count == 0, Context("the consent was asked again:\n" + app.Log));
            deviceId ??= stored.DeviceId();
            Assert.True(deviceId == null || stored.DeviceId() == deviceId, Context("the device id changed"));

            // What this start made of the previous kill's leftovers and records.
            var loaded = app.LinesWith(LoadedLine).Count > 0;
            var loggedIn = app.LinesWith(LoggedInLine).Count > 0;
            if (loaded)
            {
                counts.LoadedStarts++;
                var damage = DamageLines.SelectMany(app.LinesWith).ToList();
                Assert.True(damage.Count == 0, Context("the start found damage: " + string.Join(" | ", damage)));
                var levelStart = app.LinesWith(LevelLine).FirstOrDefault();
                if (levelStart != null)
                {
                    counts.LevelsChecked++;
                    Assert.Equal((afterLastKill?.Level ?? 0).ToString(CultureInfo.InvariantCulture), LevelIndex(levelStart));
                }
                foreach (var leftover in leftovers.Where(l => l.IsRecord || loggedIn))
                {
                    Assert.False(leftover.StillThere(), Context($"{leftover.Path} from the previous kill was not removed"));
                    counts.LeftoversRemoved++;
                }
            }
            if (loggedIn) counts.LoggedInStarts++;
            leftovers = stored.FilesEndingWith(".tmp").Select(path => new Leftover(path, stored.SaveDir)).ToList();
            counts.LeftoversMade += leftovers.Count;
            afterLastKill = now;
            counts.Cycles++;
            if (moment == KillMoment.InPlay) counts.KilledInPlay++;
        }

        // A last start, stopped as the player would: it loads the stored level, and leaves no temporary file.
        using (var app = DesktopApp.Start(_dir, environment, "--headless", "--frames", "100000000"))
        {
            app.WaitForLine(LoggedInLine, StartBudget);
            app.WaitForLine(LevelLine, StartBudget);
            Assert.Empty(app.LinesWith("OnAgreeFalse"));
            Assert.Equal((afterLastKill?.Level ?? 0).ToString(CultureInfo.InvariantCulture), LevelIndex(app.LinesWith(LevelLine)[0]));
            Assert.Empty(DamageLines.SelectMany(app.LinesWith));
            Assert.Equal(0, app.Stop());
        }
        Assert.Empty(stored.FilesEndingWith(".tmp"));
        Assert.Empty(stored.FilesEndingWith(".bad"));
        Assert.Empty(stored.Unreadable());
        AssertUserOnly(dataDir, stored);

        output.WriteLine($"seed {seed}: {counts}");
        Assert.Equal(cycles, counts.Cycles);
        Assert.Equal(cycles, counts.Kills);
        Assert.True(counts.LoadedStarts >= counts.KilledInPlay + 1, counts.ToString());
        Assert.True(counts.LevelsChecked >= counts.KilledInPlay, counts.ToString());
        Assert.True(counts.SavesSeen > 0, "no save was seen completing: " + counts);
    }

    /// <summary>Gives the consent in the first start's window with a click on agree.</summary>
    private static void Agree(DesktopApp app, XDoTool xdotool)
    {
        app.WaitForLine("First frame drawn", StartBudget);
        var window = xdotool.FindWindow("Tarn");
        var (w, h) = xdotool.WindowSize(window);
        FrontDoor.Agree(app, xdotool, window, Tarn.Desktop.Rendering.Letterbox.Fit(FrontDoor.Canvas, w, h).CanvasToWindow);
    }

    private static void Require([System.Diagnostics.CodeAnalysis.DoesNotReturnIf(false)] bool available, string reason)
    {
        if (available) return;
        if (Environment.IsPrivilegedProcess) Assert.Fail(reason);
        throw new SkipException(reason);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void AssertUserOnly(string dataDir, StoredGame stored)
    {
        var folders = new[] { dataDir, stored.SaveDir, Path.Combine(dataDir, "state") };
        foreach (var folder in folders) Assert.True(File.GetUnixFileMode(folder) == UserOnlyFolder, $"{folder} is {File.GetUnixFileMode(folder)}");
        var files = Directory.GetFiles(stored.SaveDir).Append(Path.Combine(dataDir, "state", "tarn.log"))
            .Concat(new[] { "device_id", "prefs.json", "save.key", "server-keys.json" }.Select(f => Path.Combine(dataDir, f)));
        foreach (var file in files) Assert.True(File.GetUnixFileMode(file) == UserOnlyFile, $"{file} is {File.GetUnixFileMode(file)}");
    }

    private static string LevelIndex(string line) => Regex.Match(line, "开始第(\\d+)关").Groups[1].Value;

    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    private enum KillMoment
    {
        FromLaunch,
        AfterLogin,
        InPlay,
    }

    private sealed class Counts
    {
        public int Cycles, Kills, KilledInPlay, LoadedStarts, LoggedInStarts, LevelsChecked, SavesSeen, LeftoversMade, LeftoversRemoved;

        public override string ToString() =>
            $"{Cycles} cycles, {Kills} kills ({KilledInPlay} in play), {LoadedStarts} starts loaded the records, {LoggedInStarts} logged in, " +
            $"{LevelsChecked} began the stored level, {SavesSeen} saves seen completing, {LeftoversMade} temporary files left by kills, {LeftoversRemoved} removed by the next start";
    }

    /// <summary>
    /// A temporary file a kill left, known by its size and time so that a new one of the same name (a save in
    /// flight at the next kill) is not mistaken for it. Records remove theirs on load; the device id and the
    /// preferences when first read, at the login.
    /// </summary>
    private sealed class Leftover(string path, string saveDir)
    {
        private readonly (long, DateTime) _identity = Identity(path);

        public string Path { get; } = path;

        public bool IsRecord { get; } = System.IO.Path.GetDirectoryName(path) == saveDir;

        public bool StillThere() => File.Exists(Path) && Identity(Path) == _identity;

        private static (long, DateTime) Identity(string path)
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
        }
    }

    /// <summary>
    /// Reads the stored records over and over while the game runs: each version read is a save that completed (a
    /// save replaces the file by renaming, so a reader sees the old file or the new one).
    /// </summary>
    private sealed class SaveWatch : IDisposable
    {
        private readonly StoredGame _stored;
        private readonly Thread _thread;
        private volatile bool _stop;
        private readonly Dictionary<string, string> _contents = new();
        private StoredGame.Progress? _last;

        public SaveWatch(StoredGame stored)
        {
            _stored = stored;
            _thread = new Thread(Run) { IsBackground = true, Name = "save watch" };
            _thread.Start();
        }

        public string? Problem { get; private set; }

        /// <summary>How many times a stored record was seen replaced by a new version.</summary>
        public int Changes { get; private set; }

        /// <summary>Stops watching and returns the last progress seen stored.</summary>
        public StoredGame.Progress? Stop()
        {
            _stop = true;
            _thread.Join();
            return _last;
        }

        private void Run()
        {
            while (!_stop && Problem == null)
            {
                try
                {
                    _last = _stored.ReadProgress() ?? _last;
                    foreach (var file in Directory.Exists(_stored.SaveDir) ? Directory.GetFiles(_stored.SaveDir) : [])
                    {
                        if (file.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                        var content = File.ReadAllText(file);
                        if (_contents.TryGetValue(file, out var before) && before != content) Changes++;
                        _contents[file] = content;
                    }
                }
                catch (FileNotFoundException)
                {
                    // A record set aside between the listing and the read; the checks after the kill report it.
                }
                catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or FormatException
                                              or KeyNotFoundException or InvalidOperationException or System.Security.Cryptography.CryptographicException)
                {
                    Problem = e.Message;
                }
                Thread.Sleep(5);
            }
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
