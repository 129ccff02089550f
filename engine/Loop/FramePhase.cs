namespace Engine;

/// <summary>The phases of one frame, in order.</summary>
public enum FramePhase
{
    /// <summary>Before components update: scene notifications deferred to "the next frame" run here.</summary>
    PreUpdate,
    /// <summary>Component starts and updates, then work items of this phase (waits, streams, tweens).</summary>
    Update,
    /// <summary>After every update: routines that must see the frame's updates (timers).</summary>
    AfterUpdate,
}
