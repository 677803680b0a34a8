namespace Engine.Tests;

/// <summary>Classes that change what every run of the process reads (the product's name) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide settings";
}
