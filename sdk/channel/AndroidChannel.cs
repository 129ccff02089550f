using Engine;

namespace Heron;

/// <summary>
/// The SDK object's connection to the publisher's side: sends JSON calls and receives JSON callbacks. Callbacks
/// that come on another thread are handed to the frame loop first, so game code only ever sees them on the loop.
/// </summary>
public abstract class AndroidChannel : Component, ChannelListener
{
    private readonly IHeronPlatformChannel _platformChannel;
    private IHeronPlatformChannel? mAndroidChannel;

    /// <summary>The listener registered with the publisher side, once connected.</summary>
    protected ChannelAdapter? channelAdapter;

    protected AndroidChannel(IHeronPlatformChannel platformChannel)
    {
        _platformChannel = platformChannel ?? throw new ArgumentNullException(nameof(platformChannel));
    }

    public HeronPlatform Platform => _platformChannel.Platform;

    /// <summary>True when no publisher SDK answers: calls are skipped and no callback will come.</summary>
    public bool IsInert => Platform == HeronPlatform.None;

    /// <summary>The publisher side's answer to a call, or null when there is no publisher SDK.</summary>
    public string? CallAndroid(string json) => getAndroidChannel()?.OnGameCall(json);

    /// <summary>Registers the listener with the publisher side, once.</summary>
    public void connectionAndroidChannel()
    {
        if (IsInert || channelAdapter != null) return;
        var helper = getAndroidChannel();
        if (helper == null) return;
        channelAdapter = new ChannelAdapter(this, Runtime.Current?.Loop);
        helper.SetChannel(channelAdapter);
    }

    /// <summary>The publisher side, obtained on first use and kept; none without a publisher SDK.</summary>
    public IHeronPlatformChannel? getAndroidChannel()
    {
        if (mAndroidChannel == null && !IsInert) mAndroidChannel = _platformChannel;
        return mAndroidChannel;
    }

    public void AndroidCall(string json) => OnReceiveAndroidCall(json);

    public abstract void OnReceiveAndroidCall(string json);

    /// <summary>
    /// The listener object the publisher side calls. It never lets a failure reach the publisher: every failure of
    /// a callback is logged. A callback made off the frame loop's thread goes through the loop's inbox.
    /// </summary>
    public sealed class ChannelAdapter
    {
        private readonly FrameLoop? _loop;

        internal ChannelAdapter(ChannelListener listener, FrameLoop? loop)
        {
            this.listener = listener;
            _loop = loop;
        }

        public ChannelListener listener { get; }

        public void call(string json)
        {
            if (_loop == null || _loop.IsLoopThread)
            {
                Deliver(json);
                return;
            }
            _loop.Post(() => Deliver(json));
        }

        private void Deliver(string json)
        {
            try
            {
                listener.AndroidCall(json);
            }
            catch (Exception e)
            {
                // The callback text may carry an authorisation code, so only the failure is logged.
                Log.Exception(e, "Heron SDK callback failed");
            }
        }
    }
}
