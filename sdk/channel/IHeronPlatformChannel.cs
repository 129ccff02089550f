namespace Heron;

/// <summary>
/// The publisher's side of the SDK channel: one method that takes a JSON call and answers a string, and a
/// listener through which the publisher calls back with JSON texts, on a thread of its choosing.
/// </summary>
public interface IHeronPlatformChannel
{
    HeronPlatform Platform { get; }

    /// <summary>Registers the game's listener; the publisher side calls <see cref="AndroidChannel.ChannelAdapter.call"/>.</summary>
    void SetChannel(AndroidChannel.ChannelAdapter adapter);

    /// <summary>Hands one compact JSON envelope to the publisher side; its answer, or null when none.</summary>
    string? OnGameCall(string json);
}
