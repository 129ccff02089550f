using Singleton;

namespace Tarn;

/// <summary>The in-battle message bus: handlers per message, called in registration order.</summary>
public sealed class MsgMgr : CSharpSingleton<MsgMgr>
{
    private readonly Dictionary<eMsg, List<IMsg?>> mHandles_ = new();

    public void Regist(eMsg ms, IMsg? handle)
    {
        if (handle == null) return;
        if (!mHandles_.TryGetValue(ms, out var list)) mHandles_[ms] = list = new List<IMsg?>();
        if (!list.Contains(handle)) list.Add(handle);
    }

    public void UnRegist(eMsg ms, IMsg? handle)
    {
        if (handle != null && mHandles_.TryGetValue(ms, out var list)) list.Remove(handle);
    }

    /// <summary>Delivers to a copy of the handler list, so handlers may register or unregister while it runs.</summary>
    public void SendMsg(eMsg ms, object? extra = null)
    {
        if (!mHandles_.TryGetValue(ms, out var list)) return;
        list.RemoveAll(h => h == null);
        foreach (var handle in list.ToArray())
        {
            if (handle!.HandleMsg(ms, extra)) break;
        }
    }
}
