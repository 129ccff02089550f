using Engine.Testing;

namespace MapleKit.Tests.Timers;

/// <summary>A test host with a started timer manager; the clock only moves when the test steps it.</summary>
public sealed class TimerFixture
{
    public TimerFixture()
    {
        Host = new TestHost();
        Manager = (TimerManager)ManagerRegistry.Create(typeof(TimerManager).FullName)!;
        Manager.Initialize();
    }

    public TestHost Host { get; }
    public TimerManager Manager { get; }
    public Timer Timer => Manager.GetTimer();

    /// <summary>One frame per delta; returns nothing, calls are recorded by the callbacks.</summary>
    public void Ticks(params double[] deltas)
    {
        foreach (var delta in deltas) Host.Step(1, delta);
    }
}
