using Engine;

namespace Tarn;

/// <summary>Starts every particle system of an effect's subtree without building a list.</summary>
public static class EffectPlayback
{
    public static void PlayAll(Node root)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleEmitter emitter) emitter.Play();
        }
        var children = root.Children;
        for (var i = 0; i < children.Count; i++) PlayAll(children[i]);
    }
}
