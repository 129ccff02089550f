namespace Engine;

/// <summary>An asset file whose content does not fit its format; the message says what is wrong.</summary>
public sealed class AssetFormatException(string message) : Exception(message);
