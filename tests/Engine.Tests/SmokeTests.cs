/*
 * Checks the engine end to end, once through a behaviour's life and once through the Euler
 * conversion. The lifecycle test starts a headless host, steps it by hand and compares what the
 * probe recorded in its static list. StartWith alone brings Awake and OnEnable; Start and Update
 * need the first Step.
 */
namespace Engine.Tests;

public class SmokeTests
{
    private sealed class Probe : Behaviour
    {
        public static List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order()
    {
        // The list is static and outlives a run, so entries from an earlier run must go first.
        Probe.Calls.Clear();
        GameObject? go = null;
        using var host = HeadlessHost.StartWith(s => { go = new GameObject("a"); go.AddComponent<Probe>(); });
        Assert.Equal(new[] { "Awake", "OnEnable" }, Probe.Calls);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, Probe.Calls);
        // The step after Destroy gives the removal a frame to take effect before the checks.
        EngineObject.Destroy(go);
        host.Step();
        Assert.True(go!.IsDestroyed);
        Assert.True(go == null);
        Assert.Equal("OnDestroy", Probe.Calls[^1]);
    }

    [Fact]
    public void Euler_zxy()
    {
        var q = EulerMath.FromEuler(30, 40, 50);
        var e = EulerMath.ToEuler(q);
        Assert.Equal(30, e.X, 3); Assert.Equal(40, e.Y, 3); Assert.Equal(50, e.Z, 3);
        var v = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0, 90, 0));
        Assert.Equal(1, v.X, 4);
    }
}
