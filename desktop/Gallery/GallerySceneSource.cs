using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>The "gallery" scene: every engine widget and effect on one screen, built in code.</summary>
internal sealed class GallerySceneSource : ISceneSource
{
    public const string SceneName = "gallery";

    public bool TryBuild(string name, Scene scene)
    {
        if (name != SceneName) return false;
        new GalleryBuilder(scene).Build();
        return true;
    }
}
