namespace Engine;

/// <summary>The two roots of the asset folder.</summary>
public enum AssetFolder
{
    /// <summary>"Resources": built-in assets, loaded synchronously and kept for the run.</summary>
    Resources,
    /// <summary>"Addressables": assets loaded asynchronously through reference-counted handles.</summary>
    Addressables,
}
