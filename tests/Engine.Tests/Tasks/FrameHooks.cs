namespace Engine.Tests.Tasks;

/// <summary>A behaviour whose per-frame callbacks a test fills in; used to see where in the frame things happen.</summary>
internal sealed class FrameHooks : Behaviour
{
    public Action? OnUpdate, OnLateUpdate;

    protected internal override void Update() => OnUpdate?.Invoke();

    protected internal override void LateUpdate() => OnLateUpdate?.Invoke();

    /// <summary>A run with one object carrying hooks, already stepped once so its Start has run.</summary>
    public static (HeadlessHost Host, FrameHooks Hooks) Run()
    {
        FrameHooks? hooks = null;
        var host = HeadlessHost.StartWith(_ => hooks = new GameObject("hooks").AddComponent<FrameHooks>());
        host.Step();
        return (host, hooks!);
    }
}
