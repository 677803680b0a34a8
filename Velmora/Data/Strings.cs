namespace Velmora;

/// <summary>Fixed names of the framework.</summary>
public static class Strings
{
    public const string BaseDirectory = "Velmora";

    public static readonly string DataPath = Path.Combine(BaseDirectory, "Data");
}
