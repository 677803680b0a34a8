/*
 * Checks what Instantiate copies and what it merely refers to. References to parts of the template
 * must lead to the matching parts of the copy, while references to anything outside it stay as
 * they are. The tests cover a copy placed within its own template, a component full of
 * collections, structs and cyclic objects, and a field type that the copier refuses. Each builds
 * its template in an otherwise empty host scene.
 */
namespace Engine.Tests.SceneGraph;

public class CopyTests
{
    private sealed class Tag : Behaviour
    {
        public int Value;
    }

    [Theory]
    [InlineData("template")]
    [InlineData("child")]
    [InlineData("grandchild")]
    public void A_copy_placed_inside_its_own_template_copies_the_template_as_it_was(string where)
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var template = new GameObject("t");
        template.AddComponent<Tag>().Value = 1;
        var child = new GameObject("c", template.Transform);
        var grandchild = new GameObject("g", child.Transform);
        var parent = (where switch { "template" => template, "child" => child, _ => grandchild }).Transform;

        // The new parent may lie inside the hierarchy being copied. If the copier walked the live
        // children after attaching the copy, it would meet its own output, so the result must
        // still be t, c, g. The final count is 6: three original transforms and three copied ones.
        var copy = EngineObject.Instantiate(template, parent);

        Assert.Same(parent, copy.Transform.Parent);
        Assert.Equal("c", copy.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(1, copy.Transform.GetChild(0).ChildCount);
        // This fails if the copy contains itself, notably when the grandchild is the parent.
        Assert.Equal(0, copy.Transform.GetChild(0).GetChild(0).ChildCount);
        Assert.Equal(1, copy.GetComponent<Tag>()!.Value);
        // The template gained exactly the copy.
        Assert.Equal(6, template.GetComponentsInChildren<Transform>().Count);
    }

    [Serializable]
    public struct Link
    {
        /// <summary>
        /// A reference inside a struct has to be remapped too, both in a single field and in each
        /// array element. Copying the struct's bits alone would leave it aimed at the template.
        /// </summary>
        public Transform? Target;
        public float Weight;
    }

    [Serializable]
    public sealed class Node
    {
        public string Name = "";
        public Node? Next;
        public Transform? Where;
    }

    private sealed class Bag : Behaviour
    {
        public Dictionary<string, Transform?> ByName = new();
        public HashSet<Transform> Set = new();
        public Queue<int> Order = new();
        public Stack<string> Pile = new();
        /// <summary>
        /// The comparer is part of the dictionary's behaviour. The value is stored under "Gold" and
        /// later read from the copy as "gold", which works only if the comparer came along.
        /// </summary>
        public Dictionary<string, int> Folded = new(StringComparer.OrdinalIgnoreCase);
        public Link Pointer;
        public Link[] Pointers = Array.Empty<Link>();
        public Node? Ring;
    }

    [Fact]
    public void Collections_and_structs_are_copied_full_with_references_into_the_copy_remapped()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var outside = new GameObject("outside").Transform;
        var template = new GameObject("bag");
        var part = new GameObject("part", template.Transform).Transform;
        var bag = template.AddComponent<Bag>();
        bag.ByName["part"] = part;
        bag.ByName["outside"] = outside;
        bag.Set.Add(part);
        bag.Set.Add(outside);
        foreach (var n in new[] { 3, 1, 2 }) bag.Order.Enqueue(n);
        // A stack lists its last item first, so refilling one by pushing in listed order would
        // turn it upside down. The copy must again list top, middle, bottom.
        foreach (var s in new[] { "bottom", "middle", "top" }) bag.Pile.Push(s);
        bag.Folded["Gold"] = 5;
        bag.Pointer = new Link { Target = part, Weight = 0.5f };
        bag.Pointers = new[] { new Link { Target = part, Weight = 1 }, new Link { Target = outside, Weight = 2 } };
        var a = new Node { Name = "a", Where = part };
        var b = new Node { Name = "b", Next = a, Where = outside };
        a.Next = b; // a cycle

        // Following the links a to b to a has no end, so the copier must remember which objects it
        // has already copied and reuse them.
        bag.Ring = a;
        var copy = EngineObject.Instantiate(template).GetComponent<Bag>()!;
        var copiedPart = copy.Transform.GetChild(0);

        // The same name leads to the new part in the copy, while the outside transform is the very
        // same object in both.
        Assert.Same(copiedPart, copy.ByName["part"]);
        Assert.Same(outside, copy.ByName["outside"]);
        Assert.Equal(new HashSet<Transform> { copiedPart, outside }, copy.Set);
        Assert.Equal(new[] { 3, 1, 2 }, copy.Order);
        Assert.Equal(new[] { "top", "middle", "bottom" }, copy.Pile);
        Assert.Equal(5, copy.Folded["gold"]);
        Assert.Equal((copiedPart, 0.5f), (copy.Pointer.Target, copy.Pointer.Weight));
        Assert.Equal(new[] { (copiedPart, 1f), (outside, 2f) }, copy.Pointers.Select(l => (l.Target!, l.Weight)));
        Assert.NotSame(a, copy.Ring);
        Assert.Equal(("a", "b"), (copy.Ring!.Name, copy.Ring.Next!.Name));
        // Two steps round the ring return to the same copied node, so the cycle is closed within
        // the copy and does not lead back into the template.
        Assert.Same(copy.Ring, copy.Ring.Next.Next);
        Assert.Same(copiedPart, copy.Ring.Where);
        Assert.Same(outside, copy.Ring.Next.Where);
        // The template's own collections are untouched and not shared.
        Assert.NotSame(bag.ByName, copy.ByName);
        Assert.Same(part, bag.ByName["part"]);
    }

    private sealed class Odd : Behaviour
    {
        public System.Collections.Concurrent.ConcurrentBag<int> Numbers = new();
    }

    [Fact]
    public void A_field_the_copier_cannot_copy_is_refused_loudly_and_nothing_half_built_is_left()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var template = new GameObject("odd");
        template.AddComponent<Odd>().Numbers.Add(1);
        // The count is taken once the template exists, so any difference after the exception would
        // be a root left over from the failed copy.
        int before = host.World.Scenes.Active.RootCount;

        var e = Assert.Throws<NotSupportedException>(() => EngineObject.Instantiate(template));

        // The message has to name both the field and its type, so that whoever added the field can
        // find it.
        Assert.Contains("Numbers", e.Message);
        Assert.Contains("ConcurrentBag", e.Message);
        Assert.Equal(before, host.World.Scenes.Active.RootCount);
    }
}
