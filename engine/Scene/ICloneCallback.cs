namespace Engine;

/// <summary>
/// Implemented by components whose copies must drop or rebuild state after <see cref="Node.Clone"/>:
/// runtime objects (subjects, caches, lists that are not node or component lists) are shared with the source
/// by the copy. Runs on the copy once its references are remapped, before it is attached and before Awake.
/// </summary>
public interface ICloneCallback
{
    void OnCloned();
}
