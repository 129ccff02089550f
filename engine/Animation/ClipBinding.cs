/*
 * Resolves a clip's curves once into channels, so that sampling needs no node or component lookup.
 * Animator and ClipPlayer create a binding through Bind, then call Sample with seconds into the
 * clip as playback advances. Animator also calls CaptureRest before a state's first sample and
 * RestoreRest on leaving it, while ClipPlayer leaves the pose as it is. Channels run in curve
 * order, so when two curves drive the same property the later one wins. Nodes destroyed after
 * binding are skipped.
 */
namespace Engine;

/// <summary>
/// A clip's curves resolved against the nodes under one root, with the value each property had when it was bound
/// (its rest value). Curves whose node or graphic is missing are dropped with a warning.
/// </summary>
internal sealed class ClipBinding
{
    private readonly Channel[] _channels;

    private ClipBinding(AnimationClip clip, Channel[] channels)
    {
        Clip = clip;
        _channels = channels;
    }

    public AnimationClip Clip { get; }

    public static ClipBinding Bind(AnimationClip clip, Node root)
    {
        var curves = clip.Curves ?? [];
        var channels = new List<Channel>(curves.Count);
        foreach (var curve in curves)
        {
            if (curve?.Curve == null) continue;
            var node = root.Find(curve.Path ?? "");
            if (node == null)
            {
                Log.Warning($"Clip '{clip.Name}' on '{root.Name}': no node at '{curve.Path}'");
                continue;
            }
            var channel = new Channel(node, curve.Property, curve.Curve);
            // An unbound channel must not be kept: Read and Write would dereference a component
            // that is null.
            if (!channel.IsBound)
            {
                Log.Warning($"Clip '{clip.Name}' on '{root.Name}': '{curve.Path}' has nothing to drive {curve.Property}");
                continue;
            }
            channels.Add(channel);
        }
        var binding = new ClipBinding(clip, channels.ToArray());
        // Gives Rest real values from the start; otherwise a RestoreRest before any other capture
        // would write zeros, for example a scale of 0.
        binding.CaptureRest();
        return binding;
    }

    /// <summary>Takes the driven properties' current values as their rest values.</summary>
    public void CaptureRest()
    {
        // Call this only while the pose is unanimated. After a Sample it would take animated
        // values as rest, which is why Animator restores the old state before capturing for the
        // new one.
        foreach (var c in _channels)
        {
            if (!c.Node.IsDestroyed) c.Rest = c.Read();
        }
    }

    public void Sample(float time)
    {
        foreach (var c in _channels)
        {
            // Time is not wrapped here; callers handle looping, and a time outside the keys gives
            // the first or last value.
            if (!c.Node.IsDestroyed) c.Write(c.Curve.Evaluate(time));
        }
    }

    /// <summary>Puts every driven property back to its rest value.</summary>
    public void RestoreRest()
    {
        foreach (var c in _channels)
        {
            if (!c.Node.IsDestroyed) c.Write(c.Rest);
        }
    }

    private sealed class Channel
    {
        private readonly Graphic? _graphic;
        private readonly CanvasGroup? _group;

        public Channel(Node node, ClipProperty property, AnimationCurve curve)
        {
            Node = node;
            Property = property;
            Curve = curve;
            // Only colour and alpha live on a component. Alpha falls back to the canvas group when
            // there is no graphic; the colour channels have no fallback.
            if (property is ClipProperty.ColorR or ClipProperty.ColorG or ClipProperty.ColorB or ClipProperty.Alpha)
            {
                _graphic = node.GetComponent<Graphic>();
                if (_graphic == null && property == ClipProperty.Alpha) _group = node.GetComponent<CanvasGroup>();
            }
        }

        public Node Node { get; }
        public ClipProperty Property { get; }
        public AnimationCurve Curve { get; }
        public float Rest { get; set; }

        /// <summary>
        /// Read and Write rely on this having been true for their null-forgiving accesses.
        /// </summary>
        public bool IsBound => Property switch
        {
            ClipProperty.ColorR or ClipProperty.ColorG or ClipProperty.ColorB => _graphic != null,
            ClipProperty.Alpha => _graphic != null || _group != null,
            _ => true,
        };

        /// <summary>
        /// The active flag is read as 1 or 0, so a rest value passed back through Write gives the
        /// same flag.
        /// </summary>
        public float Read() => Property switch
        {
            ClipProperty.AnchoredPositionX => Node.AnchoredPosition.X,
            ClipProperty.AnchoredPositionY => Node.AnchoredPosition.Y,
            ClipProperty.LocalScaleX => Node.LocalScale.X,
            ClipProperty.LocalScaleY => Node.LocalScale.Y,
            ClipProperty.RotationZ => Node.LocalEulerAngles.Z,
            ClipProperty.ColorR => _graphic!.Color.R,
            ClipProperty.ColorG => _graphic!.Color.G,
            ClipProperty.ColorB => _graphic!.Color.B,
            ClipProperty.Alpha => _graphic?.Color.A ?? _group!.Alpha,
            ClipProperty.Active => Node.ActiveSelf ? 1f : 0f,
            _ => 0f,
        };

        /// <summary>
        /// Each case replaces one component and keeps the others as they are now, so separate X and
        /// Y curves on one node combine.
        /// </summary>
        public void Write(float v)
        {
            switch (Property)
            {
                case ClipProperty.AnchoredPositionX: Node.AnchoredPosition = Node.AnchoredPosition with { X = v }; break;
                case ClipProperty.AnchoredPositionY: Node.AnchoredPosition = Node.AnchoredPosition with { Y = v }; break;
                case ClipProperty.LocalScaleX: Node.LocalScale = Node.LocalScale with { X = v }; break;
                case ClipProperty.LocalScaleY: Node.LocalScale = Node.LocalScale with { Y = v }; break;
                case ClipProperty.RotationZ: Node.LocalEulerAngles = Node.LocalEulerAngles with { Z = v }; break;
                case ClipProperty.ColorR: _graphic!.Color = _graphic.Color with { R = v }; break;
                case ClipProperty.ColorG: _graphic!.Color = _graphic.Color with { G = v }; break;
                case ClipProperty.ColorB: _graphic!.Color = _graphic.Color with { B = v }; break;
                case ClipProperty.Alpha:
                    if (_graphic != null) _graphic.Color = _graphic.Color with { A = v };
                    else _group!.Alpha = v;
                    break;
                // With a straight line from 0 at 0 s to 1 at 1 s, the node turns on at 0.5 s.
                case ClipProperty.Active: Node.SetActive(v >= 0.5f); break;
            }
        }
    }
}
