namespace Engine;

/// <summary>Builds the root nodes of a named scene into a fresh scene; false when no such scene exists.</summary>
public interface ISceneSource
{
    bool TryBuild(string name, Scene scene);
}
