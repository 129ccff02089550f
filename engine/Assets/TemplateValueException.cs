namespace Engine;

/// <summary>A template value that does not fit the member it is meant for.</summary>
internal sealed class TemplateValueException(string message) : Exception(message);
