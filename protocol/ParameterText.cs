using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarn.Protocol;

/// <summary>
/// The signed and encrypted text of a request: the record's fields in order, then "version": "1", then "token"
/// when the caller holds one (absent, not empty, otherwise), rendered with two-space indentation.
/// </summary>
public static class ParameterText
{
    public const string Version = "1";

    public static string Build(object? request, string? token)
    {
        var parameters = request is null
            ? new JsonObject()
            : JsonSerializer.SerializeToNode(request, request.GetType(), ProtocolJson.Compact) as JsonObject
              ?? throw new ArgumentException("a request must serialise to a JSON object", nameof(request));
        parameters["version"] = Version;
        if (!string.IsNullOrEmpty(token))
        {
            parameters["token"] = token;
        }
        return parameters.ToJsonString(ProtocolJson.Indented);
    }
}
