using System.Numerics;

namespace Engine;

/// <summary>A component that tells layout groups how big its node would like to be.</summary>
public interface ILayoutElement
{
    /// <summary>The preferred size when the node is <paramref name="width"/> wide (text wraps to it).</summary>
    Vector2 GetPreferredSize(float width);
}
