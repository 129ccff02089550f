using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using MapleKit;

namespace Tarn;

/// <summary>A short self-closing notice: pops in, drifts up and fades after 1.7 s, and closes after 2 s of game time.</summary>
public sealed class UIToastPopup : PageBase
{
    public const string PATH = "Common/UIToastPopup";

    [SerializeField] private Label? MessageLbl = null;

    /// <summary>Shows <paramref name="message"/> as a toast and returns at once.</summary>
    public static void Show(string message)
    {
        MDebug.Log("Toast: " + message);
        GameSounds.Toast();
        ShowAsync(message).Forget("UIToastPopup.Show");
    }

    /// <summary>The last toast open of each page manager: toasts open in the order they were asked for, so the newest stays.</summary>
    private static readonly ConditionalWeakTable<PageManager, Task> LastOpen = new();

    private static async Task ShowAsync(string message)
    {
        var manager = PageManager.Required;
        var previous = LastOpen.TryGetValue(manager, out var last) ? last : Task.CompletedTask;
        var open = OpenAfter(previous, message);
        LastOpen.AddOrUpdate(manager, open);
        var page = await open;
        if (page == null)
        {
            return;
        }
        var node = page.Node;
        node.LocalScale = Vector3.Zero;
        node.TweenScale(1f, 0.1f).SetEase(Ease.OutBack);
        node.TweenLocalY(100f, 0.3f).SetDelay(1.7f).SetEase(Ease.Linear);
        if (node.GetComponent<CanvasGroup>() is { } group)
        {
            group.TweenAlpha(0f, 0.3f).SetDelay(1.7f).SetEase(Ease.Linear);
        }
        await Runtime.Require.Loop.Delay(2.0);
        page.Close();
    }

    private static async Task<UIToastPopup?> OpenAfter(Task previous, string message)
    {
        try
        {
            await previous;
        }
        catch (Exception)
        {
            // The earlier toast has reported its own failure; this one opens all the same.
        }
        return await Maple.OpenPageAsync<UIToastPopup>(PATH, message);
    }

    protected override void OnPageCreate(Arguments args)
    {
        if (args.Count > 0 && MessageLbl != null)
        {
            MessageLbl.Text = args.Get<object>(0)?.ToString() ?? "";
        }
    }
}
