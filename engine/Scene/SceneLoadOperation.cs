namespace Engine;

/// <summary>
/// A scene load in progress. The scene's nodes are built at once but stay inactive until
/// <see cref="Activate"/> (called automatically unless activation was deferred).
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene> _done = new();
    private readonly Action<SceneLoadOperation> _activate;

    internal SceneLoadOperation(Scene scene, LoadSceneMode mode, Action<SceneLoadOperation> activate)
    {
        Scene = scene;
        Mode = mode;
        _activate = activate;
    }

    public Scene Scene { get; }
    public LoadSceneMode Mode { get; }
    public bool IsActivated { get; private set; }

    /// <summary>Completes when the scene is active and its loaded notification has gone out.</summary>
    public Task<Scene> Completion => _done.Task;

    public void Activate()
    {
        if (IsActivated) return;
        IsActivated = true;
        _activate(this);
        _done.TrySetResult(Scene);
    }
}
