namespace Antline;

/// <summary>The help text a tunable field shows to whoever sets it up in a level.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TooltipAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
