using System.Numerics;
using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// A battlefield object: game logic around one display object. Destroying it parks the display object in the
/// cache; a destroyed entity is only used again when <see cref="Rebind"/> gives it a new display object.
/// </summary>
public class Entity
{
    protected Node mEntity;
    protected bool mIsDestroy;

    public Entity(Node _obj, string _atlasName, string _resName)
    {
        mEntity = _obj;
        mIsDestroy = false;
        LoadRes(_atlasName, _resName);
        RegistEvent();
    }

    /// <summary>Starts a destroyed entity over on another display object, as the constructor would.</summary>
    protected void Rebind(Node _obj, string _atlasName, string _resName)
    {
        mEntity = _obj;
        mIsDestroy = false;
        LoadRes(_atlasName, _resName);
        RegistEvent();
    }

    /// <summary>The display object (for pools, tests and the board view).</summary>
    public Node Node => mEntity;

    /// <summary>Shows the sprite <paramref name="_resName"/> on the child image "roleImg" at its natural size.</summary>
    public virtual void LoadRes(string _atlasName, string _resName) => LoadResAsync(_atlasName, _resName).Forget("Entity.LoadRes");

    private async Task LoadResAsync(string atlasName, string resName)
    {
        var image = NodeLookup.Child(mEntity, "roleImg")?.GetComponent<Image>();
        if (image == null) return;
        // The battle atlas is loaded once by the factory; when that load failed, entities do not retry it one by one.
        var atlas = atlasName == EntityFactory.mBattleAtlasName
            ? EntityFactory.Instance.mBattleSpAtlas
            : string.IsNullOrEmpty(atlasName) ? null : await Maple.LoadAsync<SpriteAtlas>(atlasName);
        if (image.Node == null || image.Node.IsDestroyed) return;
        image.Sprite = atlas?.GetSprite(resName);
        if (image.Sprite != null) image.SetNativeSize();
    }

    public virtual void RegistEvent()
    {
    }

    public virtual eEntityType GetEntityType() => eEntityType.eNull;

    /// <summary>Parks the display object in the cache under <paramref name="_type"/>; one that went with its scene is only let go.</summary>
    public virtual void Destroy(eEntityType _type)
    {
        if (mIsDestroy) return;
        if (!mEntity.IsDestroyed) CacheMachine.Instance.AddEntity2Cache(_type, mEntity);
        mIsDestroy = true;
    }

    public bool IsDestroy() => mIsDestroy;

    public void SetParent(Node _root)
    {
        mEntity.SetParent(_root);
        mEntity.LocalPosition = Vector3.Zero;
        mEntity.LocalEulerAngles = Vector3.Zero;
        mEntity.LocalScale = Vector3.One;
    }

    public string GetEntityName() => mEntity.Name;

    public void SetEntityName(string _name) => mEntity.Name = _name;

    public Vector2 GetSize() => mEntity.Size;

    public Vector3 GetPosByLocal()
    {
        var p = mEntity.LocalPosition;
        return new Vector3(p.X, p.Y, 0);
    }

    public void SetPosByLocal(Vector3 _pos) => mEntity.LocalPosition = _pos;

    public void UpdatePosByLocal(Vector3 _offset) => mEntity.LocalPosition += _offset;

    public Vector3 GetPosByWorld() => mEntity.WorldPosition;

    public void UpdatePosByWorld(Vector3 _offset) => mEntity.WorldPosition += _offset;

    /// <summary>The direction the sprite points (its "up" axis) in the parent's space; the board is flat, so only the z rotation counts.</summary>
    public Vector3 GetForward()
    {
        var radians = mEntity.LocalEulerAngles.Z * (MathF.PI / 180f);
        return new Vector3(-MathF.Sin(radians), MathF.Cos(radians), 0);
    }

    /// <summary>Turns the object about z so its "up" axis points along <paramref name="_dir"/> (a zero direction keeps the rotation).</summary>
    public void SetForward(Vector3 _dir)
    {
        if (_dir.X == 0 && _dir.Y == 0) return;
        mEntity.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(-_dir.X, _dir.Y) * (180f / MathF.PI));
    }

    public void UpdataScale(Vector3 _scale) => mEntity.LocalScale = _scale;
}
