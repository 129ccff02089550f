namespace Engine;

/// <summary>
/// Launch settings of the engine, a JSON data asset at <see cref="AssetPath"/>; the host falls back to
/// <see cref="Default"/> when the asset is missing.
/// </summary>
public sealed record EngineSettings
{
    /// <summary>Where the host looks for the settings asset (built-in resources).</summary>
    public const string AssetPath = "Settings/EngineSettings";

    /// <summary>The scene loaded once the start-up hooks have run.</summary>
    public string StartScene { get; init; } = "Start/Start";

    public static EngineSettings Default { get; } = new();
}
