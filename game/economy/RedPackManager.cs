using MapleKit;
using Singleton;

namespace GameRedPack;

/// <summary>Opens red packets of every kind and reports their claims to the game server.</summary>
public sealed class RedPackManager : CSharpSingleton<RedPackManager>
{
    /// <summary>Opens the red-packet page for <paramref name="type"/>; <paramref name="action"/> hears whether the player claimed it.</summary>
    public void OpenRed(RedPackType type, int ID, Action<bool>? action)
    {
        MDebug.LogWarning("OpenRed {0} {1}: the red-packet page is not available yet", type, ID);
        action?.Invoke(false);
    }

    /// <summary>Starts a new play day of the red-packet record.</summary>
    public void RedDateInit() => MDebug.Log("RedDateInit: new play day");

    /// <summary>Opens the piggy bank.</summary>
    public void OpenMoney() => Maple.OpenPageAsyncForget("Money/Prefab/Money");
}
