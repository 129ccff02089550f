namespace Engine;

/// <summary>What a node inherits from the nodes above it: canvas-group fading, masks and raycast blocking.</summary>
internal static class UiAncestry
{
    /// <summary>The alpha of the enabled canvas groups above <paramref name="node"/> and the overlap of the masks above it.</summary>
    public static void Inherit(Node node, out float alpha, out Rect clip, out bool hasClip)
    {
        alpha = 1f;
        clip = default;
        hasClip = false;
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            var components = p.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Enabled) continue;
                if (c is CanvasGroup group) alpha *= group.Alpha;
                else if (c is Mask mask)
                {
                    var r = mask.ScreenRect;
                    clip = hasClip ? clip.Intersect(r) : r;
                    hasClip = true;
                }
            }
        }
    }

    /// <summary>Whether raycasts may reach <paramref name="node"/>'s subtree from above: no blocking group and inside every mask.</summary>
    public static bool RaycastReaches(Node node, System.Numerics.Vector2 screen)
    {
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            var components = p.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Enabled) continue;
                if (c is CanvasGroup { BlocksRaycasts: false }) return false;
                if (c is Mask mask && !mask.ScreenRect.Contains(screen)) return false;
            }
        }
        return true;
    }

    /// <summary>Whether every enabled canvas group from <paramref name="node"/> up lets selectables react.</summary>
    public static bool GroupsAllowInteraction(Node node)
    {
        for (var p = node; p != null; p = p.Parent)
        {
            var group = p.GetComponent<CanvasGroup>();
            if (group is { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }
}
