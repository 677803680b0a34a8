/*
 * Compares the cost of an engine frame with that of the same movement and overlap work written by
 * hand. Setup draws one Layout and feeds it to both sides: BuildScene turns it into game objects
 * inside the host, and PlainScene holds it in arrays. The leader's path, the pull speed, the body
 * radius and the step come from shared members, so a change there reaches both sides, while the
 * follow formula stands twice, in Follower and in PlainScene.Frame, and must be changed in both.
 * Each side keeps its own clock and positions, which carry over from one invocation to the next.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One full engine frame of exactly one fixed step: N kinematic bodies follow a leader that circles
/// the field (each pulled toward its own spot around the leader), each with a sphere trigger on a
/// layer that ignores itself, among 300 static sphere triggers; then the per-frame phase. The
/// baseline does the same follow step and a uniform-grid overlap test on plain arrays.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class EngineFrameBenchmarks
{
    public const float Step = 0.02f;
    private const int StaticCount = 300;
    private const float Field = 100f;
    /// <summary>
    /// Used for the engine's colliders and for the plain overlap test alike; the two must agree for
    /// the comparison to hold.
    /// </summary>
    private const float BodyRadius = 0.3f;
    /// <summary>
    /// Units per second, so at most 6 × 0.02 = 0.12 units in one step.
    /// </summary>
    private const float PullSpeed = 6f;
    private const int CrowdLayer = 8;

    [Params(1_000, 10_000)]
    public int N;

    private HeadlessHost _host = null!;
    private PlainScene _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        var layout = new Layout(N);
        _host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = HeadlessHost.NewTempFolder(),
            Startup = EngineStartup.Hooks,
            FirstScene = _ => BuildScene(layout),
        }, typeof(World).Assembly);
        // 200 steps of 0.02 s bring the leader to t = 4 s and let the bodies spread out behind it;
        // the plain version runs as many frames below, so both start measuring from the same point
        // of the path.
        _host.Step(200, Step);
        _plain = new PlainScene(layout);
        for (int i = 0; i < 200; i++) _plain.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => _host.Step(1, Step);

    [Benchmark(Baseline = true, Description = "plain arrays")]
    public int PlainArrays() => _plain.Frame();

    /// <summary>Positions shared by both versions, from one seed.</summary>
    private sealed class Layout
    {
        public readonly Vector3[] Offsets;
        public readonly Vector3[] Statics = new Vector3[StaticCount];
        public readonly float[] StaticRadii = new float[StaticCount];

        public Layout(int n)
        {
            // The fixed seed repeats the layout from run to run. The offsets are drawn first and
            // use up two numbers per body, so the statics differ between the values of N.
            var rnd = new Random(42);
            Offsets = new Vector3[n];
            // Offsets lie within ±40 on X and Z, the statics below within ±50; Y stays 0, which
            // lets the plain grid work on X and Z alone.
            for (int i = 0; i < n; i++)
                Offsets[i] = new Vector3((rnd.NextSingle() - 0.5f) * Field * 0.8f, 0, (rnd.NextSingle() - 0.5f) * Field * 0.8f);
            for (int i = 0; i < StaticCount; i++)
            {
                Statics[i] = new Vector3((rnd.NextSingle() - 0.5f) * Field, 0, (rnd.NextSingle() - 0.5f) * Field);
                StaticRadii[i] = 0.5f + rnd.NextSingle() * 1.5f;
            }
        }
    }

    /// <summary>
    /// A circle of radius 20 at 0.5 rad/s, which is 10 units per second: faster than PullSpeed, so
    /// the bodies cannot keep pace and go on moving.
    /// </summary>
    private static Vector3 LeaderAt(float t) => new(MathF.Cos(t * 0.5f) * 20f, 0, MathF.Sin(t * 0.5f) * 20f);

    private static void BuildScene(Layout layout)
    {
        // Leaves only pairs of a body and a static to test, as PlainScene does.
        Physics.IgnoreLayerCollision(CrowdLayer, CrowdLayer);
        var leader = new GameObject("leader").AddComponent<Leader>();
        for (int i = 0; i < layout.Statics.Length; i++)
        {
            var go = new GameObject("volume");
            go.Transform.Position = layout.Statics[i];
            go.AddComponent<SphereCollider>().Radius = layout.StaticRadii[i];
            go.AddComponent<Occupancy>();
        }
        for (int i = 0; i < layout.Offsets.Length; i++)
        {
            var go = new GameObject("body") { Layer = CrowdLayer };
            go.Transform.Position = layout.Offsets[i];
            // The Rigidbody must be there before the Follower is added, because Follower.Awake
            // looks it up.
            go.AddComponent<Rigidbody>().IsKinematic = true;
            go.AddComponent<SphereCollider>().Radius = BodyRadius;
            var f = go.AddComponent<Follower>();
            f.Leader = leader.Transform;
            f.Offset = layout.Offsets[i];
        }
    }

    private sealed class Leader : Behaviour
    {
        private float _t;

        protected internal override void FixedUpdate()
        {
            _t += Time.DeltaTime;
            Transform.Position = LeaderAt(_t);
        }
    }

    private sealed class Follower : Behaviour
    {
        public Transform Leader = null!;
        public Vector3 Offset;
        private Rigidbody _rb = null!;

        protected internal override void Awake() => _rb = GetComponent<Rigidbody>()!;

        protected internal override void FixedUpdate()
        {
            var pos = _rb.Position;
            var d = Leader.Position + Offset - pos;
            float len = d.Length();
            // Moves by the smaller of the step's reach and the remaining distance, so a body lands
            // on its spot without overshooting: at distance 3 it covers 0.12 / 3 = 4% of the way,
            // at 0.05 all of it. The length check keeps the division away from zero.
            if (len > 1e-6f) _rb.MovePosition(pos + d * (MathF.Min(PullSpeed * Time.DeltaTime, len) / len));
        }
    }

    private sealed class Occupancy : Behaviour
    {
        /// <summary>
        /// Goes up on enter and down on exit, so it stands for the colliders now inside as long as
        /// the two callbacks come in pairs.
        /// </summary>
        public int Inside;
        protected internal override void OnTriggerEnter(Collider other) => Inside++;
        protected internal override void OnTriggerExit(Collider other) => Inside--;
    }

    /// <summary>The same work on plain arrays: follow step, then each body against a uniform grid of the static spheres.</summary>
    private sealed class PlainScene
    {
        private const float Cell = 2f;
        private const int Cells = 64; // covers the field and what lies a little beyond it
        /// <summary>
        /// Centres the grid on the world origin: 64 cells of 2 units span -64 to 64. Bodies stay
        /// within 40 + 20 = 60 on each axis.
        /// </summary>
        private const float Origin = -Cells * Cell / 2f;

        private readonly Vector3[] _pos;
        private readonly Vector3[] _offsets;
        private readonly Vector3[] _statics;
        private readonly float[] _radii;
        /// <summary>
        /// Cell c owns the items from _cellStart[c] up to, but not including, _cellStart[c + 1];
        /// the extra last element closes the final cell. Cells holding 2, 0 and 3 items give starts
        /// 0, 2, 2, 5.
        /// </summary>
        private readonly int[] _cellStart = new int[Cells * Cells + 1];
        private readonly int[] _cellItems;
        private readonly int[] _contacts;
        private float _t;

        public PlainScene(Layout layout)
        {
            _offsets = layout.Offsets;
            // Cloned because Frame overwrites the positions, while the offsets must stay as drawn.
            _pos = (Vector3[])layout.Offsets.Clone();
            _statics = layout.Statics;
            _radii = layout.StaticRadii;
            _contacts = new int[_pos.Length];
            // Bucket the statics by every cell their bounds touch (counting pass, then filling pass).
            var lists = new List<int>[Cells * Cells];
            for (int c = 0; c < lists.Length; c++) lists[c] = new List<int>();
            for (int s = 0; s < _statics.Length; s++)
            {
                CellRange(_statics[s], _radii[s], out int x0, out int z0, out int x1, out int z1);
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++) lists[z * Cells + x].Add(s);
            }
            var items = new List<int>();
            for (int c = 0; c < lists.Length; c++)
            {
                _cellStart[c] = items.Count;
                items.AddRange(lists[c]);
            }
            _cellStart[^1] = items.Count;
            _cellItems = items.ToArray();
        }

        /// <summary>
        /// Gives the inclusive cell range under the sphere's bounding square. For X = 0 and r = 0.3
        /// the edges fall at 63.7 / 2 and 64.3 / 2, so cells 31 to 32. Clamping puts anything
        /// beyond the grid into its border cells, which keeps the indices valid.
        /// </summary>
        private static void CellRange(Vector3 p, float r, out int x0, out int z0, out int x1, out int z1)
        {
            x0 = Math.Clamp((int)MathF.Floor((p.X - r - Origin) / Cell), 0, Cells - 1);
            z0 = Math.Clamp((int)MathF.Floor((p.Z - r - Origin) / Cell), 0, Cells - 1);
            x1 = Math.Clamp((int)MathF.Floor((p.X + r - Origin) / Cell), 0, Cells - 1);
            z1 = Math.Clamp((int)MathF.Floor((p.Z + r - Origin) / Cell), 0, Cells - 1);
        }

        public int Frame()
        {
            _t += Step;
            var leader = LeaderAt(_t);
            int total = 0;
            for (int i = 0; i < _pos.Length; i++)
            {
                var pos = _pos[i];
                var d = leader + _offsets[i] - pos;
                float len = d.Length();
                if (len > 1e-6f) pos += d * (MathF.Min(PullSpeed * Step, len) / len);
                _pos[i] = pos;

                int hits = 0;
                CellRange(pos, BodyRadius, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        // Must be the same row-by-row index the constructor filled the lists with.
                        int c = z * Cells + x;
                        for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                        {
                            int s = _cellItems[k];
                            float r = _radii[s] + BodyRadius;
                            // Compares squares to spare a root; spheres that just touch count too.
                            // Radii 1.2 and 0.3 meet up to a squared distance of 2.25.
                            if (Vector3.DistanceSquared(pos, _statics[s]) <= r * r) hits++;
                        }
                    }
                _contacts[i] = hits;
                total += hits;
            }
            // Returned through the benchmark method so that the overlap work has a used result and
            // cannot be optimised away.
            return total;
        }
    }
}
