using Engine;

namespace MapleKit;

#pragma warning disable CS8981 // The start scene's templates name this component "launch".
/// <summary>Sits in the start scene and keeps its own node alive across scene loads from the moment it is created.</summary>
public sealed class launch : Component
{
    protected override void Awake() => Node.Root.DontDestroyOnLoad();
}
#pragma warning restore CS8981
