namespace Heron;

/// <summary>The channel of a build without the publisher SDK: nothing is sent and nothing ever calls back.</summary>
public sealed class InertHeronChannel : IHeronPlatformChannel
{
    public static readonly InertHeronChannel Instance = new();

    private InertHeronChannel()
    {
    }

    public HeronPlatform Platform => HeronPlatform.None;

    public void SetChannel(AndroidChannel.ChannelAdapter adapter)
    {
    }

    public string? OnGameCall(string json) => null;
}
