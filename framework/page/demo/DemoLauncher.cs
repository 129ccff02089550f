using Engine;

namespace MapleKit.Demo;

/// <summary>Opens demo popup A when its scene starts, so the popup stack can be tried in the window.</summary>
public sealed class DemoLauncher : Component
{
    protected override void Start() => Maple.OpenPageAsyncForget(UIDemoA.PagePath);
}
