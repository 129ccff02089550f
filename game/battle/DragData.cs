using System.Numerics;

namespace Tarn;

/// <summary>The report of a finished pet drag, sent with <see cref="eMsg.ePetDragEnd"/>.</summary>
public sealed class DragData
{
    /// <summary>True when the drop changed nothing on the board.</summary>
    public bool mIsCalc;

    /// <summary>The slot merged into, or -1.</summary>
    public int mTargetPos;

    /// <summary>Pointer screen position at the drop.</summary>
    public Vector2 mScreenPos;

    /// <summary>The dragged item's slot, read after the drop.</summary>
    public int mOriPos;

    public DragData(bool _isCalc, int _oriPos, int _targetPos, Vector2 _pos)
    {
        mIsCalc = _isCalc;
        mOriPos = _oriPos;
        mTargetPos = _targetPos;
        mScreenPos = _pos;
    }
}
