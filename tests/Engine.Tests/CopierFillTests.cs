namespace Engine.Tests;

/// <summary>
/// Lists and dictionaries are copied into the empty ones the copy's own constructor made (the way
/// a native build, which cannot make generic code at run time, copies them); the rest as before.
/// </summary>
public class CopierFillTests
{
    private sealed class Bag : Behaviour
    {
        public List<Color> Colours = new();
        public Dictionary<string, Transform?> Named = new(StringComparer.OrdinalIgnoreCase);
        public List<int>? Lazy;
        public List<int> Seeded = new() { 7 };
        public HashSet<int> Set = new();
    }

    [Fact]
    public void Each_collection_is_a_copy_with_its_references_remapped_and_the_constructors_own_comparer()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var template = new GameObject("bag");
        var child = new GameObject("child", template.Transform);
        var bag = template.AddComponent<Bag>();
        bag.Colours.Add(new Color(1f, 0f, 0f, 1f));
        bag.Named["Child"] = child.Transform;
        bag.Lazy = [1, 2];
        bag.Seeded.Add(8);
        bag.Set.Add(5);

        var copy = EngineObject.Instantiate(template).GetComponent<Bag>()!;
        var copiedChild = copy.Transform.GetChild(0);

        Assert.NotSame(bag.Colours, copy.Colours);
        Assert.Equal(bag.Colours, copy.Colours);
        Assert.NotSame(bag.Named, copy.Named);
        Assert.Same(copiedChild, copy.Named["CHILD"]); // remapped, and still ignoring case
        Assert.Equal([1, 2], copy.Lazy);
        Assert.NotSame(bag.Lazy, copy.Lazy);
        Assert.Equal([7, 8], copy.Seeded); // the template's items, not the constructor's added to them
        Assert.Equal([5], copy.Set);

        copy.Colours.Clear();
        copy.Named.Clear();
        Assert.Single(bag.Colours);
        Assert.Single(bag.Named);
    }
}
