using Engine.Testing;

namespace MapleKit.Tests.Events;

/// <summary>A test host with a fresh event manager.</summary>
public sealed class EventFixture
{
    public EventFixture()
    {
        Host = new TestHost();
        Manager = (EventManager)ManagerRegistry.Create(typeof(EventManager).FullName)!;
        Manager.Initialize();
    }

    public TestHost Host { get; }
    public EventManager Manager { get; }
}
