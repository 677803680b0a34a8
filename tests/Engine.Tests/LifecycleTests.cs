/*
 * Checks which lifecycle callbacks a behaviour gets, and in what order, as objects are created,
 * hidden, moved, destroyed or carried between scenes. Most cases are small text scripts:
 * Callbacks_follow_the_lifecycle_order runs each command against a headless host and compares the
 * callbacks it caused with the expected text. Probes write into one static list, which has to be
 * cleared before each measurement. Two further tests cover an object that lives for less than a
 * frame and the moment at which a destroyed object starts to compare equal to null.
 */
namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>Writes "name.Callback" for every lifecycle callback it receives.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Shared by every probe, so calls from different objects keep their relative order. Tests
        /// of one class run one after another in xUnit, which keeps them from mixing their entries.
        /// </summary>
        public static readonly List<string> Calls = new();
        private void Note(string what) => Calls.Add($"{Name}.{what}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// The first frame of an enabled behaviour; Start belongs to it alone. A behaviour disabled
    /// before its first frame gets Start in the first frame after it is enabled again.
    /// </summary>
    private const string Frame1 = "Start FixedUpdate Update LateUpdate";
    private const string Frame = "FixedUpdate Update LateUpdate";

    /// <summary>
    /// Each case is a script of commands separated by " | " and the callbacks each command caused,
    /// in the same layout ("-" for none). Names stand for objects with a probe: "new a", "new b in a",
    /// "new a off" (created inactive), "level b" (built into an inactive scene), "activate level",
    /// "frame" (one frame of exactly one fixed step), "disable a", "enable a", "hide a", "show a",
    /// "destroy a", "keep a" (survives scene changes), "move b to a".
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "new a | frame | frame",
          "a.Awake a.OnEnable | " + Expand("a", Frame1) + " | " + Expand("a", Frame) },
        { "new a | frame | disable a | frame | enable a | frame",
          "a.Awake a.OnEnable | " + Expand("a", Frame1) + " | a.OnDisable | - | a.OnEnable | " + Expand("a", Frame) },
        { "new a | disable a | frame | enable a | frame",
          "a.Awake a.OnEnable | a.OnDisable | - | a.OnEnable | " + Expand("a", Frame1) },
        { "new a | destroy a | frame | frame",
          "a.Awake a.OnEnable | - | " + Expand("a", Frame1) + " a.OnDisable a.OnDestroy | -" },
        { "new a off | frame | show a | frame",
          "- | - | a.Awake a.OnEnable | " + Expand("a", Frame1) },
        { "new a | new b in a | frame | hide a | frame | show a | frame",
          "a.Awake a.OnEnable | b.Awake b.OnEnable | a.Start b.Start a.FixedUpdate b.FixedUpdate a.Update b.Update a.LateUpdate b.LateUpdate"
          + " | a.OnDisable b.OnDisable | - | a.OnEnable b.OnEnable | a.FixedUpdate b.FixedUpdate a.Update b.Update a.LateUpdate b.LateUpdate" },
        { "new a | new b in a | hide b | hide a | show a | show b",
          "a.Awake a.OnEnable | b.Awake b.OnEnable | b.OnDisable | a.OnDisable | a.OnEnable | b.OnEnable" },
        { "new a | new b in a | frame | destroy a | frame",
          "a.Awake a.OnEnable | b.Awake b.OnEnable | a.Start b.Start a.FixedUpdate b.FixedUpdate a.Update b.Update a.LateUpdate b.LateUpdate | - | "
          + "a.FixedUpdate b.FixedUpdate a.Update b.Update a.LateUpdate b.LateUpdate a.OnDisable b.OnDisable a.OnDestroy b.OnDestroy" },
        { "new a | new b in a | hide b | destroy a | frame",
          "a.Awake a.OnEnable | b.Awake b.OnEnable | b.OnDisable | - | " + Expand("a", Frame1) + " a.OnDisable a.OnDestroy b.OnDestroy" },
        { "new a off | new b in a | destroy a | frame",
          "- | - | - | -" },
        { "new a | hide a | new b | move b to a | show a",
          "a.Awake a.OnEnable | a.OnDisable | b.Awake b.OnEnable | b.OnDisable | a.OnEnable b.OnEnable" },
        { "new a | keep a | level b | activate level | frame",
          "a.Awake a.OnEnable | - | - | b.Awake b.OnEnable | a.Start b.Start a.FixedUpdate b.FixedUpdate a.Update b.Update a.LateUpdate b.LateUpdate" },
        { "new a | level b | frame | activate level | frame",
          "a.Awake a.OnEnable | - | " + Expand("a", Frame1) + " | a.OnDisable a.OnDestroy b.Awake b.OnEnable | " + Expand("b", Frame1) },
    };

    /// <summary>
    /// Puts the object name before each callback: Expand("a", Frame) gives "a.FixedUpdate a.Update
    /// a.LateUpdate". It fits a single object only, because with two objects each callback visits
    /// both before the next callback begins.
    /// </summary>
    private static string Expand(string name, string calls) => string.Join(" ", calls.Split(' ').Select(c => $"{name}.{c}"));

    /// <summary>
    /// The table pins down several rules. Destroy takes effect at the end of the frame, so a doomed
    /// object still gets that whole frame, Start included. Parents come before children. An object
    /// that never woke gets no callbacks when destroyed, while a woken but hidden child gets
    /// OnDestroy without a second OnDisable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Callbacks_follow_the_lifecycle_order(string script, string expected)
    {
        Probe.Calls.Clear();
        using var host = HeadlessHost.StartWith(_ => { });
        var objects = new Dictionary<string, GameObject>();
        Scene? level = null;
        var seen = new List<string>();
        foreach (var command in script.Split(" | "))
        {
            // Clearing before each command makes every entry in seen hold only what that command
            // caused.
            Probe.Calls.Clear();
            var w = command.Split(' ');
            switch (w[0])
            {
                // Matches "new b in a" by its four words and must stand before the general "new"
                // case, which would otherwise take it and create b without a parent.
                case "new" when w.Length == 4:
                    objects[w[1]] = new GameObject(w[1], objects[w[3]].Transform);
                    objects[w[1]].AddComponent<Probe>();
                    break;
                case "new":
                    objects[w[1]] = new GameObject(w[1]);
                    // Switched off before the probe is added, because adding it to an active
                    // object would call Awake at once.
                    if (w.Length == 3) objects[w[1]].SetActive(false);
                    objects[w[1]].AddComponent<Probe>();
                    break;
                case "level":
                    // The built scene stays inactive, so its probe is silent until "activate". The
                    // object is not entered in the dictionary, so later commands cannot name it.
                    level = host.World.Scenes.Build("level", _ => new GameObject(w[1]).AddComponent<Probe>());
                    break;
                case "activate": host.World.Scenes.Activate(level!); break;
                // A frame of 0.02 seconds contains exactly one fixed step, which the expected
                // texts rely on.
                case "frame": host.Step(1, 0.02f); break;
                case "disable": objects[w[1]].GetComponent<Probe>()!.Enabled = false; break;
                case "enable": objects[w[1]].GetComponent<Probe>()!.Enabled = true; break;
                case "hide": objects[w[1]].SetActive(false); break;
                case "show": objects[w[1]].SetActive(true); break;
                case "destroy": EngineObject.Destroy(objects[w[1]]); break;
                case "keep": EngineObject.DontDestroyOnLoad(objects[w[1]]); break;
                case "move": objects[w[1]].Transform.SetParent(objects[w[3]].Transform); break;
                default: throw new ArgumentException("Unknown command " + command);
            }
            // The dash keeps a place for a silent command, so the commands and the results line up
            // one to one.
            seen.Add(Probe.Calls.Count == 0 ? "-" : string.Join(" ", Probe.Calls));
        }
        Assert.Equal(expected, string.Join(" | ", seen));
    }

    [Fact]
    public void A_behaviour_created_and_destroyed_within_one_update_never_starts()
    {
        Probe.Calls.Clear();
        using var host = HeadlessHost.StartWith(_ => new GameObject("spawner").AddComponent<SpawnAndKill>());
        // The child is born and destroyed in the first frame; the other two would reveal a late
        // Start or a repeated callback.
        host.Step(3, 0.02f);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable", "child.OnDisable", "child.OnDestroy" }, Probe.Calls);
    }

    private sealed class SpawnAndKill : Behaviour
    {
        /// <summary>
        /// Limits the spawning to the first Update, so the expected list holds one child only.
        /// </summary>
        private bool _done;
        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            var child = new GameObject("child");
            child.AddComponent<Probe>();
            // Only marks the child; its OnDisable and OnDestroy follow at the end of this frame,
            // before a Start could reach it.
            Destroy(child);
        }
    }

    [Fact]
    public void A_destroyed_object_reads_as_gone_at_the_end_of_the_frame_not_before()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        EngineObject.Destroy(go);
        // The comparison asks the engine whether the object is gone, not whether the variable is
        // empty, so it stays false until the frame ends.
        Assert.False(go == null);
        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.True(go == null);
        // The component goes together with the object that carried it.
        Assert.True(probe == null);
        // Used as a condition, a destroyed object counts as false.
        Assert.False(go);
    }
}
