using Tarn.GameServer.Pipeline;
using Tarn.GameServer.Storage;
using Tarn.GameServer.WeChat;
using Tarn.Protocol;

namespace Tarn.GameServer.Api;

/// <summary>The parts every endpoint group shares.</summary>
internal sealed class ServerContext(IGameStore store, GameRules rules, ServerKeys keys, IWeChatAuthExchange weChat, RequestLimits limits)
{
    public IGameStore Store { get; } = store;
    public GameRules Rules { get; } = rules;
    public ServerKeys Keys { get; } = keys;
    public IWeChatAuthExchange WeChat { get; } = weChat;
    public WindowCounter LoginsPerDevice { get; } = new(limits.LoginsPerDevicePerMinute);

    /// <summary>Runs a change of the caller's account after the turn of the day; only a successful result is stored.</summary>
    public Task<ApiResult> ChangeAsync(ApiCall call, Func<AccountState, IAccountTransaction, ApiResult> change) =>
        Store.ChangeAccountAsync(call.Account, (state, transaction) =>
        {
            state.TurnDay(call.Today);
            var result = change(state, transaction);
            return new AccountChange<ApiResult>(result, result.Code == ServerCodes.Ok);
        }, call.Cancel);
}
