namespace Heron;

/// <summary>What answers behind the SDK channel.</summary>
public enum HeronPlatform
{
    /// <summary>No publisher SDK: every call is inert and no callback comes.</summary>
    None = 0,

    /// <summary>The publisher's Android SDK.</summary>
    Android = 1,

    /// <summary>The desktop stand-in of the publisher's side.</summary>
    Desktop = 2,
}
