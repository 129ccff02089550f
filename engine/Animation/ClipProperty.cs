namespace Engine;

/// <summary>The node properties an <see cref="AnimationClip"/> curve can drive.</summary>
public enum ClipProperty
{
    AnchoredPositionX,
    AnchoredPositionY,
    LocalScaleX,
    LocalScaleY,
    /// <summary>Rotation about z in degrees (counter-clockwise).</summary>
    RotationZ,
    /// <summary>Red channel of the node's <see cref="Graphic"/> colour.</summary>
    ColorR,
    ColorG,
    ColorB,
    /// <summary>Alpha of the node's <see cref="Graphic"/>, or of its <see cref="CanvasGroup"/> when it has no graphic.</summary>
    Alpha,
    /// <summary>The node's active flag: on while the curve is at 0.5 or more.</summary>
    Active,
}
