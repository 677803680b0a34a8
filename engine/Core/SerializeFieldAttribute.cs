namespace Engine;

/// <summary>Marks a non-public field as part of the object's authored state: copies made by Instantiate carry it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
