/*
 * Plays a fire-and-forget effect: Play creates all packets at once, and each one's tween carries
 * it to the target and then destroys it.
 */
using System.Numerics;
using Engine;

namespace Tarn;

/// <summary>A few small red packets that fly from one point to another under a node and vanish on arrival.</summary>
public static class RedPackFly
{
    public const string Sprite = "Common/common:ticket";

    public static void Play(Vector3 fromWorld, Vector3 toWorld, Node root, int count)
    {
        var sprite = Engine.Runtime.Require.Service<AssetStore>().Load<Sprite>(Sprite);
        var random = Engine.Runtime.Require.Random;
        for (var i = 0; i < count; i++)
        {
            var packet = root.CreateChild("flyPacket");
            packet.SizeDelta = new Vector2(42, 48);
            packet.AddComponent(new Image { Sprite = sprite, RaycastTarget = false, PreserveAspect = true });
            // Each axis shifts by -40 to 40, so the packets do not start stacked on one spot.
            var spread = new Vector3((float)(random.NextDouble() - 0.5) * 80f, (float)(random.NextDouble() - 0.5) * 80f, 0);
            packet.LocalPosition = root.WorldToLocal(fromWorld) + spread;
            // Starts are staggered: with count 5 the last packet waits 0.32 and lands at 0.92.
            packet.TweenWorldPosition(toWorld, 0.6f).SetDelay(i * 0.08f).SetEase(Ease.InQuad).OnComplete(() =>
            {
                if (!packet.IsDestroyed) packet.Destroy();
            });
        }
    }
}
