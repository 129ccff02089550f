/*
 * Provides the managers that start-up tests name in their settings. Most write to StartupJournal
 * when constructed and when initialised, so a test can compare the whole sequence as one list; the
 * others exist to fail creation or initialisation in one particular way.
 */
namespace MapleKit.Tests.Core;

/// <summary>Managers for start-up tests; each records when it is constructed and initialised.</summary>
public static class StartupJournal
{
    /// <summary>
    /// Static and never cleared here, so each test has to empty it before starting managers.
    /// </summary>
    public static readonly List<string> Entries = new();
}

public sealed class FirstManager : ManagerBase<FirstManager>
{
    /// <summary>
    /// Private because manager creation looks for a non-public constructor.
    /// </summary>
    private FirstManager() => StartupJournal.Entries.Add("new First");

    public override void Initialize() => StartupJournal.Entries.Add("init First");
}

public sealed class SecondManager : ManagerBase<SecondManager>
{
    private SecondManager() => StartupJournal.Entries.Add("new Second");

    public override void Initialize() => StartupJournal.Entries.Add("init Second");
}

public sealed class FailingManager : ManagerBase<FailingManager>
{
    private FailingManager() => StartupJournal.Entries.Add("new Failing");

    /// <summary>
    /// Throws without a journal entry, so the journal shows the construction only.
    /// </summary>
    public override void Initialize() => throw new InvalidOperationException("broken on purpose");
}

public sealed class ResourceManagerStub : ManagerBase<ResourceManagerStub>
{
    private ResourceManagerStub() => StartupJournal.Entries.Add("new Res");

    public override void Initialize() => StartupJournal.Entries.Add("init Res");
}

public sealed class PublicConstructorManager : ManagerBase<PublicConstructorManager>
{
    /// <summary>
    /// Being public is the point: creation by name is refused with an error.
    /// </summary>
    public PublicConstructorManager() { }

    public override void Initialize() { }
}

/// <summary>A manager nobody registers: settings naming it must not be able to create it.</summary>
public sealed class UnregisteredManager : ManagerBase<UnregisteredManager>
{
    private UnregisteredManager() { }

    public override void Initialize() { }
}
