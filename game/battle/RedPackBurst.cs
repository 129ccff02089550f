using System.Numerics;
using Engine;
using GameRedPack;

namespace Tarn;

/// <summary>The red-packet shower of kills and merges: packets drop at the start point and fly to the main page's withdraw button.</summary>
public sealed class RedPackBurst : IRuntimeService
{
    public void Attach(Runtime runtime)
    {
    }

    /// <summary>Loads the fly effect; the battle calls this while it loads its other templates.</summary>
    public Task Preload() => RedPackEffectManager.Instance.Preload();

    /// <summary>Sends <paramref name="count"/> packets from <paramref name="startWorld"/> under <paramref name="root"/> to the withdraw button.</summary>
    public static void Launch(Vector3 startWorld, Node root, int count) =>
        RedPackEffectManager.Instance.CreateParticle(startWorld, UIMain.WithdrawBtnWorldPos, root, count, isUIMain: true);
}
