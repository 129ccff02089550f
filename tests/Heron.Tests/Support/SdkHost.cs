using Engine;
using Engine.Testing;

namespace Heron.Tests.Support;

/// <summary>A test engine with an SDK object on the given publisher side, and log capture.</summary>
public sealed class SdkHost : IDisposable
{
    public SdkHost(IHeronPlatformChannel channel)
    {
        Log = new LogCapture();
        Host = new TestHost();
        Host.Step();
        Sdk = HeronSDK.Create(channel);
    }

    public LogCapture Log { get; }
    public TestHost Host { get; }
    public HeronSDK Sdk { get; }

    /// <summary>Ticks frames (work on other threads gets the CPU between them) until the condition holds.</summary>
    public void PumpUntil(Func<bool> condition, Action? eachFrame = null) =>
        Host.PumpUntil(() =>
        {
            if (condition()) return true;
            eachFrame?.Invoke();
            return false;
        }, "The awaited SDK callback");

    /// <summary>Runs game code as the loop runs it, so its awaits resume on the loop.</summary>
    public T OnLoop<T>(Func<T> action)
    {
        T result = default!;
        Host.Loop.RunOnLoop(() => result = action());
        return result;
    }

    public T Await<T>(Task<T> task)
    {
        PumpUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Sdk.Node.Destroy();
        (Sdk.getAndroidChannel() as IDisposable)?.Dispose();
        Log.Dispose();
    }
}
