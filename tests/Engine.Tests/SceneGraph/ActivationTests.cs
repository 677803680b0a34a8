/*
 * Pins down the order in which activation, callbacks and scene changes become visible to
 * behaviours. Small private behaviours record what they see or act from inside their callbacks,
 * and the tests read those records after showing, hiding, copying or switching scenes. The rules
 * checked are that a whole hierarchy changes state before its callbacks run, that an object hidden
 * midway is skipped, and that objects created during an unload join the incoming scene.
 */
namespace Engine.Tests.SceneGraph;

public class ActivationTests
{
    /// <summary>Notes, in each callback, what it can see of the object's children.</summary>
    private sealed class ChildWatcher : Behaviour
    {
        public readonly List<string> Seen = new();

        private void Note(string when)
        {
            // Without a child, the active value is null and prints as nothing. The search for
            // Marker skips inactive objects, so both values turn false when the child is hidden.
            var child = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
            Seen.Add($"{when}: child active={child?.ActiveInHierarchy} found={GetComponentInChildren<Marker>() is not null}");
        }

        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void OnDisable() => Note("OnDisable");
    }

    private sealed class Marker : Behaviour { }

    /// <summary>
    /// The watcher is added last so that the child and its Marker exist by the time it wakes. For a
    /// sleeping family the parent is hidden first, which holds Awake back until the test shows it.
    /// </summary>
    private static GameObject Family(bool parentActive)
    {
        var parent = new GameObject("parent");
        if (!parentActive) parent.SetActive(false);
        new GameObject("child", parent.Transform).AddComponent<Marker>();
        parent.AddComponent<ChildWatcher>();
        return parent;
    }

    [Theory]
    [InlineData("show")]
    [InlineData("copy")]
    [InlineData("scene")]
    public void A_waking_parent_sees_its_active_children_and_a_sleeping_one_sees_them_gone(string how)
    {
        using var host = HeadlessHost.StartWith(_ => { });
        GameObject parent;
        switch (how)
        {
            case "show":
                parent = Family(parentActive: false);
                parent.SetActive(true);
                break;
            case "copy":
                parent = EngineObject.Instantiate(Family(parentActive: true));
                break;
            default:
                GameObject? built = null;
                // Build only prepares the scene; its objects wake when Activate makes it the
                // current one.
                var level = host.World.Scenes.Build("level", _ => built = Family(parentActive: true));
                host.World.Scenes.Activate(level);
                parent = built!;
                break;
        }
        var watcher = parent.GetComponent<ChildWatcher>()!;
        // In the copy case the template woke too, and its notes are copied along with the public
        // list. The last two entries are those of the object under test.
        Assert.Equal(new[] { "Awake: child active=True found=True", "OnEnable: child active=True found=True" }, watcher.Seen.TakeLast(2));

        watcher.Seen.Clear();
        parent.SetActive(false);
        // The flags of the whole hierarchy are already down when OnDisable runs, so a behaviour
        // can't count on reaching active children there.
        Assert.Equal(new[] { "OnDisable: child active=False found=False" }, watcher.Seen);
    }

    /// <summary>Hides another object from its OnEnable, as a menu that shows one page and hides the rest does.</summary>
    private sealed class HidesSibling : Behaviour
    {
        public GameObject? Other;
        protected internal override void OnEnable() => Other?.SetActive(false);
    }

    private sealed class Counter : Behaviour
    {
        public int Awakes, Enables, Disables;
        protected internal override void Awake() => Awakes++;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
    }

    [Fact]
    public void An_object_hidden_by_an_earlier_callback_of_the_same_activation_never_wakes()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var root = new GameObject("root");
        // Hiding the root before adding children keeps every callback waiting, so Other can be set
        // before OnEnable needs it.
        root.SetActive(false);
        var first = new GameObject("first", root.Transform).AddComponent<HidesSibling>();
        var second = new GameObject("second", root.Transform);
        var counter = second.AddComponent<Counter>();
        first.Other = second;

        root.SetActive(true);

        Assert.False(second.ActiveInHierarchy);
        // Disables is zero as well: an object that was never enabled gets no OnDisable when it is
        // hidden.
        Assert.Equal((0, 0, 0), (counter.Awakes, counter.Enables, counter.Disables));
        // The root is active by now, so raising the object's own flag is enough to wake it, for
        // the first time.
        second.SetActive(true);
        Assert.Equal((1, 1, 0), (counter.Awakes, counter.Enables, counter.Disables));
    }

    /// <summary>Leaves something behind when it goes, as an effect spawned on death does.</summary>
    private sealed class LeavesBehind : Behaviour
    {
        /// <summary>
        /// These are static because the component is destroyed with its scene, and the test still
        /// needs to reach what it created.
        /// </summary>
        public static GameObject? LeftOnDisable, LeftOnDestroy;
        protected internal override void OnDisable() => LeftOnDisable = new GameObject("left on disable");
        protected internal override void OnDestroy() => LeftOnDestroy = new GameObject("left on destroy");
    }

    private sealed class Ticker : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Objects_made_while_a_scene_unloads_belong_to_the_incoming_scene()
    {
        using var host = HeadlessHost.StartWith(_ => new GameObject("old").AddComponent<LeavesBehind>());
        var old = host.World.Scenes.Active;
        host.Step();
        // The old scene is still the active one after this call; the switch, with its OnDisable
        // and OnDestroy callbacks, happens inside Activate.
        var level = host.World.Scenes.Build("level", _ => new GameObject("resident"));

        host.World.Scenes.Activate(level);

        foreach (var left in new[] { LeavesBehind.LeftOnDisable!, LeavesBehind.LeftOnDestroy! })
        {
            // At the time of those callbacks new objects already go to the incoming scene. Had
            // they joined the old one, they would have been lost with it.
            Assert.Same(level, left.Scene);
            Assert.True(left.ActiveInHierarchy);
            Assert.Contains(left, level.Roots);
        }
        Assert.DoesNotContain(old, host.World.Scenes.Loaded);
        Assert.Same(LeavesBehind.LeftOnDestroy, GameObject.Find("left on destroy"));

        // They go with the scene they joined.
        var ticker = LeavesBehind.LeftOnDisable!.AddComponent<Ticker>();
        host.Step();
        Assert.Equal(1, ticker.Updates);
        host.World.Scenes.Activate(host.World.Scenes.Build("next", _ => { }));
        host.Step();
        Assert.True(LeavesBehind.LeftOnDisable!.IsDestroyed);
        // The count stays at 1 although the host has stepped again, so a behaviour in an unloaded
        // scene gets no further Update.
        Assert.Equal(1, ticker.Updates);
    }
}
