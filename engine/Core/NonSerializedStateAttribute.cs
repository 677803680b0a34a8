namespace Engine;

/// <summary>Keeps a public field out of the copied state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedStateAttribute : Attribute { }
