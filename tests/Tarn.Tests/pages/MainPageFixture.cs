using System.Numerics;
using Engine;
using Engine.Testing;
using Tarn.Tests.Battle.Board;

namespace Tarn.Tests.Pages;

/// <summary>The shipped main page over the shipped battle view, on its own root canvas above the battle's.</summary>
public sealed class MainPageFixture : IDisposable
{
    public MainPageFixture(Action<BoardFixture>? beforeStart = null)
    {
        Battle = new BoardFixture(BoardFixture.QuietBattle, beforeStart);
        var load = Host.Runtime.Service<AssetStore>().LoadAsync<Prefab>("UIMain/UIMain");
        Battle.RunUntil(() => load.IsCompleted);
        // Made on the loop, so that the page's routines (the online-gift countdown, the energy ring) resume there.
        Page = Battle.OnLoop(() =>
        {
            var canvas = Node.CreateRoot("MainCanvas");
            canvas.AddComponent<Canvas>().SortingOrder = 1;
            canvas.AddComponent<CanvasScaler>();
            return load.Result.Asset!.Instantiate(canvas).GetComponent<UIMain>()!;
        });
        Host.Step(2);
    }

    public BoardFixture Battle { get; }
    public UIMain Page { get; }
    public TestHost Host => Battle.Host;
    public Tarn.Data.EnergyData Energy => Battle.Game.Access.EnergyData;

    public Node Find(string path) => Page.Node.Find(path) ?? throw new InvalidOperationException("no node " + path);

    public string Text(string path) => Find(path).GetComponent<Label>()!.Text;

    /// <summary>Runs a button's action on the frame loop and the frames it needs.</summary>
    public void Press(UIMainBtnType button)
    {
        Battle.OnLoop(() => Page.ClickUI(button).Forget("test press"));
        Host.Step(2);
    }

    /// <summary>A real tap on a node, with a pause longer than the buttons' 0.25 s throttle after it.</summary>
    public void Tap(string path)
    {
        Host.Click(TestHostPointer.ScreenCenter(Find(path)));
        Host.Step(20, 1.0 / 60);
    }

    public Vector2 Centre(string path) => TestHostPointer.ScreenCenter(Find(path));

    /// <summary>Steps frames until a page of that name is open (its template loads off the loop).</summary>
    public void WaitForPage(string path) => Battle.RunUntil(() => MapleKit.Maple.FindPage(path) is { IsClosed: false });

    public bool Logged(string text)
    {
        lock (Battle.Game.Lines) return Battle.Game.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose() => Battle.Dispose();
}
