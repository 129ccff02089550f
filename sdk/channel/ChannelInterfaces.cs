using System.Text.Json.Nodes;

namespace Heron;

/// <summary>Receives the publisher's callbacks as JSON texts.</summary>
public interface ChannelListener
{
    void AndroidCall(string json);
}

/// <summary>A module controller that consumes the callbacks addressed to its module.</summary>
public interface ChannelIntent
{
    /// <summary>Answers false in every controller; routing goes by module id.</summary>
    bool IsConsume(int moduleName);

    /// <summary>Handles one callback: the "module_call_method_data" object of the envelope.</summary>
    void Consume(JsonObject obj);
}
