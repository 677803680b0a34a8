/*
 * Builds one table pairing engine keys with raylib keys, then a reverse lookup from a raylib key
 * to its position in that table.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The engine's keys and the window library's.</summary>
internal static class KeyboardMap
{
    public static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Build();

    /// <summary>
    /// Must stay below Pairs: static initialisers run in textual order, so above it Pairs would
    /// still be null. A raylib key listed twice makes ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, int> Index = Pairs.Select((p, i) => (p.Raylib, i)).ToDictionary(x => x.Raylib, x => x.i);

    /// <summary>The index in <see cref="Pairs"/> of a key of the window library, when the engine knows it.</summary>
    public static bool TryIndex(KeyboardKey key, out int index) => Index.TryGetValue(key, out index);

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.BackQuote, KeyboardKey.Grave),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        };
        // Needs both enums to number their letters consecutively: i = 2 pairs C with C. Fourteen
        // entries precede this, so A gets index 14.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        // Runs to i = 11, F12, at index 61.
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
