using Singleton;

namespace Tarn;

/// <summary>
/// The task rewards whose red packet is open and not yet answered, by task index. A task's reward can be claimed
/// once: while its claim is in flight no row of any task page opens another, even one built after the first row's
/// page was closed.
/// </summary>
public sealed class TaskRewardClaims : CSharpSingleton<TaskRewardClaims>
{
    private readonly HashSet<int> _pending = new();

    public bool IsPending(int index) => _pending.Contains(index);

    /// <summary>Starts the claim of the task at <paramref name="index"/>; false when one is already in flight.</summary>
    public bool TryBegin(int index) => _pending.Add(index);

    public void End(int index) => _pending.Remove(index);
}
