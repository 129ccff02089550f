using System.Numerics;

namespace Engine;

/// <summary>
/// The rectangle transform of a node. Coordinates are y up. The node's rectangle is placed in its parent's
/// rectangle by anchors (fractions of the parent's size), a pivot (fraction of its own size) and the anchored
/// position (pivot relative to the anchor reference point). World space is screen pixels, origin bottom-left.
/// </summary>
public sealed partial class Node
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private float _positionZ;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldValid;
    private Matrix4x4 _inverse;
    private bool _inverseValid;
    private IRootRect? _rootRect;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; InvalidateWorld(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; InvalidateWorld(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; InvalidateWorld(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; InvalidateWorld(); } }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _positionZ);
        set { _anchoredPosition = new Vector2(value.X, value.Y); _positionZ = value.Z; InvalidateWorld(); }
    }

    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; InvalidateWorld(); } }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles { get => _localEuler; set { _localEuler = value; InvalidateWorld(); } }

    public Vector3 LocalScale { get => _localScale; set { _localScale = value; InvalidateWorld(); } }

    /// <summary>Sets anchors to the four corners and the offsets to zero: the node fills its parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        InvalidateWorld();
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            InvalidateWorld();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            InvalidateWorld();
        }
    }

    /// <summary>The size of the parent's rectangle (or of the root's screen rectangle).</summary>
    private Vector2 ParentSize => _parent?.Size ?? Vector2.Zero;

    /// <summary>Actual width and height of this node's rectangle.</summary>
    public Vector2 Size => _rootRect?.RootSize ?? _sizeDelta + (_anchorMax - _anchorMin) * ParentSize;

    /// <summary>This node's rectangle in its own local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot's position in the parent's local space.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            if (_rootRect != null) return Vector3.Zero;
            if (_parent == null) return new Vector3(_anchoredPosition, _positionZ);
            var parentRect = _parent.Rect;
            var anchorRef = parentRect.Min + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * parentRect.Size;
            return new Vector3(anchorRef + _anchoredPosition, _positionZ);
        }
        set
        {
            var current = LocalPosition;
            _anchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
            _positionZ = value.Z;
            InvalidateWorld();
        }
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_rootRect != null) return _rootRect.RootMatrix;
            var m = Matrix4x4.CreateScale(_localScale);
            if (_localEuler != Vector3.Zero) m *= EulerAngles.ToMatrix(_localEuler);
            m.Translation = LocalPosition;
            return m;
        }
    }

    /// <summary>Maps this node's local space to world (screen) space.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!_worldValid)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _worldValid = true;
            }
            return _world;
        }
    }

    public Vector3 WorldPosition
    {
        get => WorldMatrix.Translation;
        set
        {
            var local = _parent == null ? value : _parent.WorldToLocal(value);
            LocalPosition = local;
        }
    }

    public Vector3 LocalToWorld(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>
    /// Maps a world point into this node's local space. A flat node (zero z scale, as bullets shrink to) still
    /// maps its own plane exactly; a node with a zero x or y scale has no inverse and maps by translation only.
    /// </summary>
    public Vector3 WorldToLocal(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>The inverse of <see cref="WorldMatrix"/>, safe for flat nodes (see <see cref="WorldToLocal"/>).</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var world = WorldMatrix;
            if (!_inverseValid)
            {
                _inverse = TransformMath.InvertFlatSafe(world);
                _inverseValid = true;
            }
            return _inverse;
        }
    }

    /// <summary>Converts a screen point to this node's local rectangle space (the point on the node's plane under it).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => TryScreenToLocal(screen, out var local) ? local : Vector2.Zero;

    /// <summary>False when the node is seen edge-on (or has a zero x or y scale), so no point of its plane lies under the screen point.</summary>
    public bool TryScreenToLocal(Vector2 screen, out Vector2 local) => TransformMath.TryProjectToPlane(WorldMatrix, screen, out local);

    /// <summary>Whether a screen point falls inside this node's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => TryScreenToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>The four world corners of the rectangle: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>Sets scale, rotation and position so the node's world placement becomes <paramref name="world"/>.</summary>
    private void SetWorldMatrix(Matrix4x4 world)
    {
        var parentInverse = _parent?.WorldToLocalMatrix ?? Matrix4x4.Identity;
        var local = world * parentInverse;
        TransformMath.Decompose(local, out _localScale, out _localEuler, out var translation);
        InvalidateWorld();
        LocalPosition = translation;
    }

    /// <summary>Marks this subtree's cached world matrices stale after any transform change.</summary>
    public void InvalidateWorld()
    {
        _worldValid = false;
        _inverseValid = false;
        for (var i = 0; i < _children.Count; i++) _children[i].InvalidateWorldIfValid();
    }

    private void InvalidateWorldIfValid()
    {
        if (!_worldValid) return;
        InvalidateWorld();
    }

    /// <summary>Lets a root canvas give its node the screen's size and placement.</summary>
    internal IRootRect? RootRect
    {
        get => _rootRect;
        set { _rootRect = value; InvalidateWorld(); }
    }
}

/// <summary>Supplies the size and world placement of a root rectangle (a screen-space canvas).</summary>
internal interface IRootRect
{
    Vector2 RootSize { get; }
    Matrix4x4 RootMatrix { get; }
}
