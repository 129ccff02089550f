namespace Engine;

/// <summary>Work run once per frame in a phase until <see cref="MoveNext"/> returns false.</summary>
public interface IFrameWorkItem
{
    bool MoveNext();
}
