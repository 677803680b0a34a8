/*
 * Pins value equality of SceneData: key, compared case-sensitively, and type decide together, and
 * a derived object is not equal. The table drives the object overload and, for two plain records,
 * the typed overload both ways and their hashes. The last test relies on both, since a HashSet
 * finds an entry only if hash and equality agree.
 */
namespace Velmora.Tests;

public class SceneDataTests
{
    /// <summary>
    /// Adds nothing to its base, so only the runtime type can make the comparison fail.
    /// </summary>
    private sealed class DerivedSceneData(string key, SceneType type) : SceneData(key, type);

    public static TheoryData<SceneData, object?, bool> Comparisons => new()
    {
        { new("Level_1", SceneType.Default), new SceneData("Level_1", SceneType.Default), true },
        { new("Level_1", SceneType.Default), new SceneData("Level_1", SceneType.Tutorial), false },
        { new("Level_1", SceneType.Default), new SceneData("level_1", SceneType.Default), false },
        { new("Level_1", SceneType.Default), new SceneData("Level_2", SceneType.Default), false },
        { new("Level_1", SceneType.Default), new SceneData(null, SceneType.Default), false },
        { new(null, SceneType.Tutorial), new SceneData(null, SceneType.Tutorial), true },
        { new("Level_1", SceneType.Default), null, false },
        { new("Level_1", SceneType.Default), "Level_1", false },
        { new("Level_1", SceneType.Default), new DerivedSceneData("Level_1", SceneType.Default), false },
    };

    [Theory, MemberData(nameof(Comparisons))]
    public void Records_compare_by_key_and_type(SceneData a, object? b, bool equal)
    {
        Assert.Equal(equal, a.Equals(b));
        // Leaves out null, the string and the derived record, which have only the object overload
        // to answer for.
        if (b is SceneData other && other.GetType() == typeof(SceneData))
        {
            Assert.Equal(equal, a.Equals(other));
            Assert.Equal(equal, other.Equals(a));
            if (equal) Assert.Equal(a.GetHashCode(), other.GetHashCode());
        }
    }

    [Fact]
    public void Typed_equality_against_missing_and_self()
    {
        var a = new SceneData("Level_1", SceneType.Default);
        // The cast makes the choice of the typed overload explicit, as null would fit either.
        Assert.False(a.Equals((SceneData?)null));
        Assert.True(a.Equals(a));
    }

    [Theory]
    [InlineData("Level_1", SceneType.Default)]
    [InlineData("Tutorial_2", SceneType.Tutorial)]
    [InlineData(null, SceneType.Tutorial)]
    [InlineData(null, SceneType.Default)]
    public void The_hash_is_the_key_hash_times_397_xor_the_type(string? key, SceneType type)
    {
        // Computed here because string hashes differ between processes. The product may wrap. A
        // null key counts as 0, so null with Tutorial gives 0 ^ 1 = 1.
        int expected = unchecked(((key?.GetHashCode() ?? 0) * 397) ^ (int)type);
        Assert.Equal(expected, new SceneData(key, type).GetHashCode());
    }

    [Fact]
    public void A_saved_entry_is_found_among_catalogue_entries_by_value()
    {
        var catalogue = new List<SceneData> { new("Tutorial_1", SceneType.Tutorial), new("Level_1", SceneType.Default) };
        var played = new HashSet<SceneData> { new("Tutorial_1", SceneType.Tutorial) };
        // The sets hold separate objects, so a match by reference would give false for both.
        Assert.Equal(new[] { true, false }, catalogue.Select(played.Contains));
    }
}
