using System.Text.Json.Serialization;

namespace Tarn.GameServer.Storage;

/// <summary>Generated serializer of the stored account state: every change reads and writes it once.</summary>
[JsonSerializable(typeof(AccountState))]
internal sealed partial class AccountStateJson : JsonSerializerContext;
