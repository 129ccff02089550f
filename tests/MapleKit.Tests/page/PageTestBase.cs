/*
 * Starts the resource manager and then the page manager for each test, and wraps opening pages and
 * stepping frames so tests read as plain sequences.
 */
using Engine;
using MapleKit.Tests.Res;

namespace MapleKit.Tests.Page;

/// <summary>A started page manager over the test page templates in "PageTests/".</summary>
public abstract class PageTestBase : IDisposable
{
    protected PageTestBase()
    {
        // The hook log is static, so entries left by an earlier test would break the tests that
        // compare the whole list.
        RecordingPage.Hooks.Clear();
        Fw = new FrameworkHost("AAResManager", "PageManager");
    }

    protected FrameworkHost Fw { get; }

    protected PageManager Pages => Maple.PageMgr;

    protected RecordingPage Open(string name, params object?[] values) =>
        Fw.Run(() => Maple.OpenPageAsync<RecordingPage>("PageTests/" + name, values))!;

    protected T Open<T>(string name) where T : PageBase => Fw.Run(() => Maple.OpenPageAsync<T>("PageTests/" + name))!;

    protected Node CanvasNode(E_PageLayer layer) => Maple.GetCanvas(layer).Node;

    protected void Step(int frames = 1) => Fw.Host.Step(frames);

    public void Dispose() => Fw.Dispose();
}
