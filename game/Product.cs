using System.Runtime.CompilerServices;
using Engine;

namespace Antline;

/// <summary>The game's name, which the engine and the window take from here: the data folder's name, the window's title.</summary>
public static class Product
{
    public const string Name = "Antline";

    // Before any code of the game runs, so no folder or window is ever named otherwise.
    [ModuleInitializer]
    internal static void Declare() => Application.ProductName = Name;
}
