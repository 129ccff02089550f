namespace Tarn;

/// <summary>A handler on the in-battle message bus; returning true stops delivery to later handlers.</summary>
public interface IMsg
{
    bool HandleMsg(eMsg ms, object? extra);
}
