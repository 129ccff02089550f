using Engine;

namespace Tarn;

/// <summary>
/// Puts a page into its scene (the battle view, the main page, the loading page): on a root canvas, it makes a copy
/// of the page template under its own node, where the page manager adopts it like any page the scene brought along.
/// </summary>
public sealed class BattleSceneBoot : Component
{
    public Prefab? Template { get; set; }

    protected override void Awake()
    {
        if (Template == null)
        {
            Log.Error("BattleSceneBoot: no battle view template");
            return;
        }
        Template.Instantiate(Node);
        GameSounds.PlayMainMusic();
    }
}
