/*
 * Checks what EngineObject.Instantiate copies, remaps, shares or leaves at its constructed value.
 * BuildTemplate makes an object tree whose Holder component refers to itself, to a child, to an
 * outside object and to nothing. The tests copy that tree and compare the copy with the template.
 * BuildTemplate creates live objects, so a host is started before it is called.
 */
namespace Engine.Tests;

public class InstantiateTests
{
    /// <summary>
    /// A plain class rather than a component, so a copy must get its own instance, with Target
    /// remapped inside it.
    /// </summary>
    [Serializable]
    public sealed class Tint
    {
        public float Amount = 1f;
        public Transform? Target;
    }

    /// <summary>
    /// Carries the kinds of field a copy has to treat differently: public, private but marked,
    /// private unmarked, and an authored record. The initial values differ from those the template
    /// sets, so an uncopied field shows.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Transform? Child;
        public GameObject? Outside;
        public Holder? Self;
        public int Value = 1;
        public GameObject?[] Array = System.Array.Empty<GameObject>();
        [SerializeField] private List<Transform?> _parts = new();
        public Tint Colour = new();
        /// <summary>
        /// Private and unmarked, so a copy goes back to 3 although the template holds 99.
        /// </summary>
        private int _runTime = 3;
        // Run-time state (unmarked): a copy starts with these as constructed.
        public int AwakeSawValue { get; private set; } = -1;
        public Transform? AwakeSawChild { get; private set; }

        public List<Transform?> Parts => _parts;
        public int RunTime { get => _runTime; set => _runTime = value; }

        /// <summary>
        /// Records the fields as they stand when Awake runs; AwakeSawValue stays at -1 until then.
        /// </summary>
        protected internal override void Awake()
        {
            AwakeSawValue = Value;
            AwakeSawChild = Child;
        }
    }

    private static (GameObject Template, GameObject Outside) BuildTemplate()
    {
        var outside = new GameObject("outside");
        var crate = new GameObject("crate") { Tag = "Food", Layer = 4 };
        var lid = new GameObject("lid", crate.Transform);
        lid.Transform.LocalPosition = new Vector3(0, 1, 0);
        var hidden = new GameObject("hidden", crate.Transform);
        hidden.SetActive(false);
        // The crate is active, so the template's Awake runs here, before the fields below are set,
        // and sees Value as 1. A copy that reports 5 must therefore have run its own Awake after
        // its fields were filled.
        var h = crate.AddComponent<Holder>();
        h.Child = lid.Transform;
        h.Outside = outside;
        h.Self = h;
        h.Value = 5;
        // Mixes an inner reference, an outer one and null, so that remapping is tested element by
        // element.
        h.Array = new[] { lid, outside, null };
        h.Parts.Add(lid.Transform);
        h.Parts.Add(outside.Transform);
        h.Parts.Add(null);
        h.Colour.Amount = 0.5f;
        h.Colour.Target = lid.Transform;
        h.RunTime = 99;
        return (crate, outside);
    }

    [Fact]
    public void A_copy_points_inside_itself_for_its_own_parts_and_keeps_outside_references()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var (template, outside) = BuildTemplate();
        var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var h = copy.GetComponent<Holder>()!;
        var lid = copy.Transform.Find("lid")!;

        Assert.Equal("crate(Clone)", copy.Name);
        Assert.Equal(("Food", 4), (copy.Tag, copy.Layer));
        Assert.NotSame(template.Transform.Find("lid"), lid);
        Assert.Same(lid, h.Child);
        Assert.Same(outside, h.Outside);
        Assert.Same(h, h.Self);
        // The lid entry becomes the copy's lid, the outside entry stays the same object, and null
        // stays null, in the same order.
        Assert.Equal(new GameObject?[] { lid.GameObject, outside, null }, h.Array);
        Assert.NotSame(template.GetComponent<Holder>()!.Array, h.Array);
        Assert.Equal(new Transform?[] { lid, outside.Transform, null }, h.Parts);
        // Authored records are copied, not shared, and their references are remapped too.
        Assert.NotSame(template.GetComponent<Holder>()!.Colour, h.Colour);
        Assert.Equal(0.5f, h.Colour.Amount);
        Assert.Same(lid, h.Colour.Target);

        Assert.Equal(5, h.Value);
        Assert.Equal(3, h.RunTime);
        // Awake sees the copied fields.
        Assert.Equal(5, h.AwakeSawValue);
        Assert.Same(lid, h.AwakeSawChild);

        // The lid keeps its local offset (0, 1, 0) under a root placed at (5, 0, 0).
        Assert.Equal(new Vector3(5, 1, 0), lid.Position);
        Assert.False(copy.Transform.Find("hidden")!.GameObject.ActiveSelf);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_of_a_modified_copy_keeps_the_modification()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var (template, _) = BuildTemplate();
        var first = EngineObject.Instantiate(template);
        var h1 = first.GetComponent<Holder>()!;
        h1.Value = 42;
        h1.Colour.Amount = 0.25f;
        h1.Enabled = false;
        first.Transform.Find("lid")!.LocalPosition = new Vector3(0, 7, 0);
        first.Transform.Find("hidden")!.GameObject.SetActive(true);

        // Copies the current state of the first copy, so its changes must come through rather than
        // the template's values.
        var second = EngineObject.Instantiate(first);
        var h2 = second.GetComponent<Holder>()!;
        Assert.Equal(42, h2.Value);
        Assert.Equal(0.25f, h2.Colour.Amount);
        Assert.False(h2.Enabled);
        Assert.Equal(new Vector3(0, 7, 0), second.Transform.Find("lid")!.LocalPosition);
        Assert.True(second.Transform.Find("hidden")!.GameObject.ActiveSelf);
        Assert.Same(second.Transform.Find("lid"), h2.Child);
        // Counts the lid in the template's own list to show that remapping two copies did not
        // write into it.
        Assert.Equal(1, template.GetComponent<Holder>()!.Parts.Count(p => p == template.Transform.Find("lid")));
    }

    [Fact]
    public void Copying_a_component_returns_the_copy_of_that_component_under_the_given_parent()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var (template, _) = BuildTemplate();
        var parent = new GameObject("shelf");
        parent.Transform.Position = new Vector3(0, 0, 10);
        // Passing a component copies its whole object and returns the matching component. The
        // template's root sits at the origin, so under the shelf the copy lands at the shelf's
        // position.
        var h = EngineObject.Instantiate(template.GetComponent<Holder>()!, parent.Transform);
        Assert.Same(parent.Transform, h.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 10), h.Transform.Position);
        Assert.Same(h.Transform.Find("lid"), h.Child);
    }

    [Fact]
    public void A_copy_made_from_an_inactive_template_sleeps_until_shown()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var (template, _) = BuildTemplate();
        // Has to happen before the copy is made: the copy takes over the inactive state, which
        // holds back its Awake.
        template.SetActive(false);
        var copy = EngineObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        // The template's Awake had already recorded 1, so -1 also shows that this run-time value
        // was not carried over.
        Assert.Equal(-1, h.AwakeSawValue);
        copy.SetActive(true);
        Assert.Equal(5, h.AwakeSawValue);
    }

    [Fact]
    public void Copied_trigger_volumes_and_bodies_take_part_in_physics_on_their_own()
    {
        using var host = Bodies.Start(() => Bodies.Volume("food", new Vector3(0, 0, 20)));
        var template = Bodies.Body("ant", Vector3.Zero);
        template.GetComponent<SphereCollider>()!.Radius = 0.25f;
        template.Mass = 3f;
        // Placed on top of the food volume, while the template stays 20 units away and out of
        // touch, so reports can come only from the copy.
        var copy = EngineObject.Instantiate(template, new Vector3(0, 0, 20), Quaternion.Identity);
        Assert.Equal(0.25f, copy.GetComponent<SphereCollider>()!.Radius);
        Assert.Equal(3f, copy.Mass);
        Assert.True(copy.IsKinematic);
        Assert.Same(copy, copy.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // Both sides report the contact; sorting makes the check independent of which one reports
        // first.
        Assert.Equal(new[] { "ant(Clone) enter food", "food enter ant(Clone)" }, host.Run().Order());
    }
}
