/*
 * Checks how Maple starts its managers from a settings record: creation, initialisation order,
 * failures and the startup hook. The constructor clears the static Maple state and the journal,
 * then registers the test managers, whose constructors and Initialize methods write to that
 * journal. Tests compare the journal with the expected sequence and read errors from the captured
 * log. Dispose resets Maple again so that no started manager leaks into the next test.
 */
using Engine;
using Engine.Testing;

namespace MapleKit.Tests.Core;

public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Created by a field initialiser, so it is already capturing when the constructor body runs.
    /// </summary>
    private readonly LogCapture _log = new();

    public StartupTests()
    {
        _ = new TestHost();
        Maple.ResetForTests();
        StartupJournal.Entries.Clear();
        ManagerRegistry.Register<FirstManager>();
        ManagerRegistry.Register<SecondManager>();
        ManagerRegistry.Register<FailingManager>();
        ManagerRegistry.Register<ResourceManagerStub>();
        ManagerRegistry.Register<PublicConstructorManager>();
    }

    public void Dispose()
    {
        Maple.ResetForTests();
        _log.Dispose();
    }

    private static string Name<T>() => typeof(T).FullName!;

    /// <summary>
    /// Takes the resource manager first, although start-up creates and initialises it last.
    /// </summary>
    private static MapleSettings Settings(string resManager, params string[] others) =>
        new() { resManager = resManager, otherManagers = others.ToList() };

    [Fact]
    public void Creates_every_manager_before_initialising_them_in_order_with_the_resource_manager_last()
    {
        Maple.Initialize(Settings(Name<ResourceManagerStub>(), Name<FirstManager>(), Name<SecondManager>()));

        Assert.Equal(
            ["new First", "new Second", "new Res", "init First", "init Second", "init Res"],
            StartupJournal.Entries);
        Assert.True(Maple.IsInitilized);
    }

    [Fact]
    public void A_second_call_does_nothing()
    {
        var settings = Settings(Name<ResourceManagerStub>(), Name<FirstManager>());
        Maple.Initialize(settings);
        var afterFirst = StartupJournal.Entries.Count;

        Maple.Initialize(settings);
        // The overload without settings is ignored as well, so the shipped managers are not
        // started on top of the test ones.
        Maple.Initialize();

        Assert.Equal(afterFirst, StartupJournal.Entries.Count);
    }

    [Fact]
    public void An_empty_manager_list_starts_only_the_resource_manager()
    {
        Maple.Initialize(Settings(Name<ResourceManagerStub>()));

        Assert.Equal(["new Res", "init Res"], StartupJournal.Entries);
    }

    /// <summary>
    /// Three ways for creation to fail: a name nobody registered, an empty name, and a class whose
    /// constructor is public although a non-public one is required.
    /// </summary>
    [Theory]
    [InlineData("No.Such.Manager", "Manager type is null exception")]
    [InlineData("", "Empty typeName exception")]
    [InlineData("MapleKit.Tests.Core.PublicConstructorManager", "Non-Public Constructor() not found! in MapleKit.Tests.Core.PublicConstructorManager")]
    public void A_manager_that_cannot_be_created_is_logged_and_skipped(string name, string detail)
    {
        Maple.Initialize(Settings(Name<ResourceManagerStub>(), name, Name<SecondManager>()));

        var error = Assert.Single(_log.At(LogLevel.Error));
        Assert.StartsWith($"Add Manager {name} Failed! Detaile : ", error);
        Assert.Contains(detail, error);
        // The failed name leaves no gap: managers listed after it are still created and
        // initialised in order.
        Assert.Equal(["new Second", "new Res", "init Second", "init Res"], StartupJournal.Entries);
    }

    /// <summary>
    /// Both names belong to existing types that are not managers, and these are passed over without
    /// an error, unlike an unknown name.
    /// </summary>
    [Theory]
    [InlineData("System.String")]
    [InlineData("MapleKit.Tests.Core.StartupTests")]
    public void A_type_that_is_no_manager_is_skipped_silently(string name)
    {
        Maple.Initialize(Settings(Name<ResourceManagerStub>(), name, Name<SecondManager>()));

        Assert.Empty(_log.At(LogLevel.Error));
        Assert.Equal(["new Second", "new Res", "init Second", "init Res"], StartupJournal.Entries);
    }

    [Fact]
    public void A_manager_of_an_unregistered_assembly_is_logged_as_unknown()
    {
        // The class exists and is a manager, yet it gets the same error as an unknown name,
        // because only registration makes it available.
        Maple.Initialize(Settings(Name<ResourceManagerStub>(), Name<UnregisteredManager>()));

        Assert.Contains("Manager type is null exception", Assert.Single(_log.At(LogLevel.Error)));
    }

    [Fact]
    public void A_failing_initialise_is_logged_and_the_following_managers_still_start()
    {
        Maple.Initialize(Settings(Name<ResourceManagerStub>(), Name<FailingManager>(), Name<SecondManager>()));

        var error = Assert.Single(_log.At(LogLevel.Error));
        Assert.StartsWith(typeof(FailingManager).FullName + " Initialize error : ", error);
        Assert.Contains("broken on purpose", error);
        // "init Failing" is absent because that method throws before writing anything.
        Assert.Equal(["new Failing", "new Second", "new Res", "init Second", "init Res"], StartupJournal.Entries);
        // Start-up counts as complete even though one manager failed.
        Assert.True(Maple.IsInitilized);
    }

    [Fact]
    public void The_startup_hook_starts_the_shipped_managers_once_and_cleanly()
    {
        // The game registers its own managers before start-up; stand-ins take their place here.
        foreach (var name in Maple.Settings.otherManagers.Where(n => !n.StartsWith("MapleKit.", StringComparison.Ordinal)))
            ManagerRegistry.Register(name, () => new GameManagerStandIn());
        Maple.RegisterStartupHook();
        // Registering twice must be harmless; a second start would add errors or replace managers.
        Maple.RegisterStartupHook();
        var runs = 0;
        // Counts how often hooks run: RunAll is called twice, yet 1 is expected. The registration
        // is disposed when the test ends, which keeps the counter out of later tests.
        using var count = StartupHooks.Register("count", () => runs++);

        StartupHooks.RunAll();
        StartupHooks.RunAll();

        Assert.True(Maple.IsInitilized);
        Assert.Equal(1, runs);
        Assert.Empty(_log.At(LogLevel.Error));
        Assert.NotNull(Maple.TimerMgr.GetTimer());
        Assert.Same(Maple.EventMgr.Default, Maple.EventMgr.GetDispatcher(""));
    }
}

/// <summary>Takes the place of a manager the game registers.</summary>
internal sealed class GameManagerStandIn : IManager
{
    public void Initialize()
    {
    }
}
