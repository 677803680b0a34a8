/*
 * Runs a headless scene of 40 counting volumes and 300 kinematic bodies and checks that warm
 * frames allocate no managed memory on the test's thread. Shuttles sweep the bodies through the
 * volumes, counters tally the enter and exit callbacks, and a blinker switches one large box on
 * and off. The scene steps 300 times to warm up, then 100 more between two readings of the
 * thread's allocation counter.
 */
namespace Engine.Tests;

public class AllocationTests
{
    /// <summary>Swings its kinematic body back and forth through the volumes.</summary>
    private sealed class Shuttle : Behaviour
    {
        public Vector3 Home;
        public float Phase;
        private Rigidbody _rb = null!;
        private float _t;

        protected internal override void Start() => _rb = GetComponent<Rigidbody>()!;

        protected internal override void FixedUpdate()
        {
            _t += Time.DeltaTime;
            // The sine keeps the body within 4 units of Home on X. With volumes at X -6, -3, 0, 3
            // and 6, it crosses the middle three columns and turns back before the outer two.
            _rb.MovePosition(Home + new Vector3(MathF.Sin(_t * 3f + Phase) * 4f, 0, 0));
        }

        protected internal override void Update() => Transform.LocalScale = Vector3.One;
    }

    /// <summary>Counts the bodies inside, as a food item does.</summary>
    private sealed class Counter : Behaviour
    {
        public int Inside, Entries;
        protected internal override void OnTriggerEnter(Collider other) { Inside++; Entries++; }
        protected internal override void OnTriggerExit(Collider other) => Inside--;
    }

    /// <summary>Shows and hides another object every few frames, as a spray obstacle does.</summary>
    private sealed class Blinker : Behaviour
    {
        public GameObject Target = null!;
        private int _frames;
        protected internal override void Update()
        {
            if (++_frames % 7 == 0) Target.SetActive(!Target.ActiveSelf);
        }
    }

    [Fact]
    public void Warm_frames_with_moving_bodies_and_trigger_contacts_allocate_nothing()
    {
        var counters = new List<Counter>();
        using var host = HeadlessHost.StartWith(_ =>
        {
            // The bodies share layer 8 and overlap heavily, so without this they would also touch
            // one another.
            Physics.IgnoreLayerCollision(8, 8);
            for (int i = 0; i < 40; i++)
            {
                var go = new GameObject("volume" + i);
                go.Transform.Position = new Vector3((i % 5) * 3f - 6f, 0, (i / 5) * 3f);
                if (i % 2 == 0) go.AddComponent<SphereCollider>().Radius = 1f;
                else go.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1, 1.5f);
                counters.Add(go.AddComponent<Counter>());
            }
            var spray = new GameObject("spray");
            spray.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 30);
            new GameObject("nozzle").AddComponent<Blinker>().Target = spray;
            for (int i = 0; i < 300; i++)
            {
                var go = new GameObject("body" + i) { Layer = 8 };
                var home = new Vector3(0, 0, (i % 8) * 3f);
                go.Transform.Position = home;
                go.AddComponent<Rigidbody>().IsKinematic = true;
                go.AddComponent<SphereCollider>().Radius = 0.3f;
                var s = go.AddComponent<Shuttle>();
                s.Home = home;
                s.Phase = i * 0.37f;
            }
        });

        host.Step(300);
        // Summed before the byte reading, because the LINQ call itself may allocate.
        int entriesBefore = counters.Sum(c => c.Entries);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty pass: zero bytes would mean little if no contacts had changed.
        Assert.True(counters.Sum(c => c.Entries) - entriesBefore > 100, "bodies should keep entering and leaving volumes");
        Assert.Equal(0, allocated);
        // An exit without its enter would take the count below 0.
        Assert.All(counters, c => Assert.InRange(c.Inside, 0, 300));
    }
}
