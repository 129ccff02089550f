namespace Engine;

/// <summary>Lets templates set a private or protected field of a component (or of a nested settings class).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute;
