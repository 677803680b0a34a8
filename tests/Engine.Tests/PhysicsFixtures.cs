namespace Engine.Tests;

/// <summary>Writes every trigger report it receives as "self enter other" / "self exit other".</summary>
internal sealed class TriggerRecorder : Behaviour
{
    public static readonly List<string> Reports = new();

    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Reports.Add($"{Name} enter {other.Name}");
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Reports.Add($"{Name} exit {other.Name}");
}

/// <summary>Builders for physics scenes; every object gets a recorder so both sides' reports show.</summary>
internal static class Bodies
{
    /// <summary>One fixed step per frame, so a frame and a physics step line up.</summary>
    public const float Step = 0.02f;

    public static SphereCollider Volume(string name, Vector3 position, float radius = 1f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<TriggerRecorder>();
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, Vector3 euler = default, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        go.AddComponent<TriggerRecorder>();
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static Rigidbody Body(string name, Vector3 position, float radius = 0.5f, int layer = 0, bool kinematic = true)
    {
        var c = Volume(name, position, radius, layer);
        var rb = c.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = !kinematic;
        return rb;
    }

    public static HeadlessHost Start(Action build)
    {
        TriggerRecorder.Reports.Clear();
        return HeadlessHost.StartWith(_ => build());
    }

    /// <summary>Runs physics steps and returns the reports they produced.</summary>
    public static List<string> Run(this HeadlessHost host, int steps = 1)
    {
        TriggerRecorder.Reports.Clear();
        host.Step(steps, Step);
        return new List<string>(TriggerRecorder.Reports);
    }
}
