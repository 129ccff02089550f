namespace MapleKit;

/// <summary>A long-lived framework manager, created and initialised once by <see cref="Maple.Initialize()"/>.</summary>
public interface IManager
{
    void Initialize();
}
