using Engine;

namespace Antline;

/// <summary>
/// The leader and the ant, built in code: a glossy dark body of head, thorax and abdomen on six
/// legs with antennae, the parts a knife chops off, the rising death text, a sphere trigger, a
/// rigid body and an animator with the walk (legs and body bob) and eat (head dips) clips.
/// <para>
/// Both stand at a uniform scale of 0.04 (the scale the hub grows newborns to), so the model is
/// built in model units of 1/25 world unit: an ant is about 0.34 long and 0.17 high.
/// Templates are live objects; keep them in a scene that is never activated, so that only their
/// copies take part in play.
/// </para>
/// </summary>
public static class AntTemplates
{
    public const float AntScale = 0.04f;
    public const float LeaderSize = 1.3f;
    public const float DefaultCruisingSpeed = 3.5f;
    public const float DefaultTrackHalfWidth = 1.6f;

    // Model units (world × 25). The ant's origin is on the ground under its thorax, facing +z.
    private const float TriggerRadius = 4f;
    private const float HipHeight = 2.5f;
    private const float ShadowRadius = 4.2f;
    private const float ShadowOpacity = 0.4f;

    // The figure's parts: what moves together in the clips.
    private const int BobPart = 0;
    private const int HeadPart = 1;
    private const int AbdomenPart = 2;
    private const int LegsBPart = 3;

    private static readonly Vector3 HeadAt = new(0f, 2.9f, 1.9f);
    private static readonly Vector3 AbdomenAt = new(0f, 2.7f, -1.1f);
    private static readonly Vector3 LegsAt = new(0f, HipHeight, 0f);

    public const string BodyPath = "Body";
    public const string BobPath = "Body/Bob";
    public const string HeadPath = "Body/Bob/Head";
    public const string LegsAPath = "Body/Bob/Legs A";
    public const string LegsBPath = "Body/Legs B";

    public static readonly Color AntColor = new(0.075f, 0.06f, 0.06f);
    public static readonly Color LeaderColor = new(0.32f, 0.07f, 0.05f);
    public static readonly Color LeaderFullColor = new(1f, 0.55f, 0.12f);
    public static readonly Color DeathTextColor = new(1f, 0.28f, 0.2f);

    /// <summary>The crowd's leader: <see cref="PlayerController"/>, its trigger, a kinematic body, drag steering and the count label. Wire <see cref="PlayerController.ge"/> and <see cref="PlayerController.endScreenController"/>.</summary>
    public static PlayerController CreateLeader(GameObject cutParticle, float cruisingSpeed = DefaultCruisingSpeed, float trackHalfWidth = DefaultTrackHalfWidth)
    {
        var root = new GameObject("Leader") { Layer = CrowdLayers.Crowd };
        root.Transform.LocalScale = new Vector3(AntScale);
        var parts = BuildBody(root, Materials.Leader, LeaderSize);

        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = TriggerRadius;
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var steering = root.AddComponent<DragSteering>();
        steering.Sensitivity = trackHalfWidth * 2.5f;
        steering.SetLimits(trackHalfWidth);
        var steerSettings = root.AddComponent<SteeringSettings>();
        steerSettings.steering = steering;
        steerSettings.baseSensitivity = steering.Sensitivity;
        var anim = root.AddComponent<Animator>();
        anim.Controller = Clips.Controller;

        var holder = new GameObject("Count Holder", root.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, 13f, 0f);
        holder.Transform.LocalScale = new Vector3(1f / AntScale);
        var count = new GameObject("Count", holder.Transform).AddComponent<TextMesh>();
        count.Size = 0.32f;
        count.Color = Color.White;
        count.Text = "0";
        count.LayoutPriority = LabelPriority.CrowdCount;
        holder.AddComponent<CountPop>().label = count;

        var leader = root.AddComponent<PlayerController>();
        leader.moveSpeed = cruisingSpeed;
        leader.anim = anim;
        leader.countText = count;
        leader.dragSteering = steering;
        leader.cutParticle = cutParticle;
        // The abdomen swells with the birth bar, so the knife takes the head instead.
        leader.choppedParts = [parts.Head];
        leader.assColors = [LeaderColor, LeaderFullColor];
        leader.antAss = parts.Abdomen;
        leader.antAssRenderer = parts.Abdomen.GetComponent<MeshRenderer>()!;
        return leader;
    }

    /// <summary>The burst where an ant dies: the shared cut effect, for the leader's and the ants' <c>cutParticle</c>.</summary>
    public static GameObject CreateCutParticle() => EffectTemplates.CreateCutParticle();

    /// <summary>
    /// The ant that levels place and births copy: one object with the behaviour, its trigger, a
    /// rigid body, an animator that keeps the clip and its time, and the figure the renderer
    /// draws from them. Its three children wait inactive: the death text, the abdomen that a
    /// knife cuts off and the empty object that carries it away.
    /// </summary>
    public static Ant CreateAnt(GameObject cutParticle)
    {
        var root = new GameObject("Ant") { Layer = CrowdLayers.Crowd };
        root.Transform.LocalScale = new Vector3(AntScale);

        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = TriggerRadius;
        var rb = root.AddComponent<Rigidbody>();
        // Heavy and damped: the birth push (10000 for one step) starts it backward at 2 units/s and it glides about half a unit.
        rb.Mass = 100f;
        rb.Drag = 4f;
        rb.UseGravity = false;
        var anim = root.AddComponent<Animator>();
        anim.Controller = Clips.FigureController;
        var figure = root.AddComponent<FigureRenderer>();
        figure.Figure = AntFigure.Figure;
        figure.Animator = anim;
        figure.Color = AntColor;

        var text = new GameObject("Dead Text", root.Transform);
        text.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        text.Transform.LocalScale = new Vector3(1f / AntScale);
        var label = text.AddComponent<TextMesh>();
        label.Text = "-1";
        label.Size = 0.3f;
        label.Color = DeathTextColor;
        label.LayoutPriority = LabelPriority.Death;
        text.SetActive(false);

        // Drawn on its own only once the knife has cut it off; until then the ant's figure draws it.
        var abdomen = new GameObject("Abdomen", root.Transform);
        var piece = abdomen.AddComponent<FigureRenderer>();
        piece.Figure = AntFigure.Figure;
        piece.Animator = anim;
        piece.Color = AntColor;
        piece.ShownParts = AntFigure.AbdomenParts;
        abdomen.SetActive(false);
        var cutOff = new GameObject("Cut Off Part", root.Transform);
        cutOff.SetActive(false);

        var ant = root.AddComponent<Ant>();
        ant.anim = anim;
        ant.rb = rb;
        ant.deadTextCanvas = text;
        ant.cutParticle = cutParticle;
        ant.choppedParts = [abdomen];
        ant.cutOffPart = cutOff;
        ant.body = figure;
        return ant;
    }

    private sealed record BodyParts(GameObject Body, GameObject Head, GameObject Abdomen);

    private static BodyParts BuildBody(GameObject root, Material material, float size)
    {
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalScale = new Vector3(size);
        var shadow = body.AddComponent<BlobShadow>();
        shadow.Radius = ShadowRadius;
        shadow.Opacity = ShadowOpacity;
        var bob = new GameObject("Bob", body.Transform);

        // The six legs in the two tripods that step together, each tripod one part. Tripod A rides
        // with the bobbing body, tripod B steps against it: a crowd of thousands poses two parts per ant.
        Part(bob, "Legs A", Meshes.LegsA, material, LegsAt);
        Part(body, "Legs B", Meshes.LegsB, material, LegsAt);
        var head = Part(bob, "Head", Meshes.Head, material, HeadAt);
        Part(bob, "Thorax", Meshes.Thorax, material, Vector3.Zero);
        var abdomen = Part(bob, "Abdomen", Meshes.Abdomen, material, AbdomenAt);
        return new BodyParts(body, head, abdomen);
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>The leader's glossy shell, a deep red so the player can pick it out of the dark crowd.</summary>
    private static class Materials
    {
        public static readonly Material Leader = new(LeaderColor, "Leader Shell") { Glossiness = 0.85f, Specular = 0.7f };
    }

    /// <summary>Shared meshes, each with its origin where its part joins the body.</summary>
    internal static class Meshes
    {
        private static readonly Color Eye = new(0.9f, 0.9f, 0.85f);
        private static readonly Color Pupil = new(0.02f, 0.02f, 0.02f);

        /// <summary>Facets of the shells and limbs: segments and rings of big, abdomen, small and tiny spheres, sides of a limb.</summary>
        public readonly record struct Detail(int Big, int BigRings, int Belly, int BellyRings, int Small, int SmallRings, int Tiny, int TinyRings, int Limb, bool LimbCaps)
        {
            public static readonly Detail Full = new(12, 8, 14, 10, 8, 6, 6, 4, 6, true);
            /// <summary>The same body for an ant a few dozen pixels high: fewer facets, open limbs, no knees.</summary>
            public static readonly Detail Near = new(8, 5, 8, 5, 5, 3, 4, 3, 4, false);
        }

        public static readonly Mesh Thorax = ThoraxMesh(Detail.Full);
        public static readonly Mesh Head = HeadMesh(Detail.Full);
        public static readonly Mesh Abdomen = AbdomenMesh(Detail.Full);

        // Front and back legs of one side with the middle leg of the other, from the hips on the thorax.
        public static readonly Mesh LegsA = Tripod("Ant Legs A", -1f, Detail.Full);
        public static readonly Mesh LegsB = Tripod("Ant Legs B", 1f, Detail.Full);

        public static Mesh ThoraxMesh(Detail d) => MeshGen.Merge("Ant Thorax",
            MeshGen.Part.At(MeshGen.Sphere(1f, d.Big, d.BigRings), new Vector3(0f, 2.7f, 0.4f), Quaternion.Identity, new Vector3(0.95f, 0.85f, 1.35f)),
            MeshGen.Part.At(MeshGen.Sphere(1f, d.Small, d.SmallRings), new Vector3(0f, 2.75f, -0.9f), Quaternion.Identity, new Vector3(0.45f, 0.45f, 0.5f)),
            MeshGen.Part.At(MeshGen.Sphere(1f, d.Small, d.SmallRings), new Vector3(0f, 2.9f, 1.55f), Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.45f)));

        public static Mesh HeadMesh(Detail d) => MeshGen.Merge("Ant Head",
            MeshGen.Part.At(MeshGen.Sphere(1f, d.Big, d.BigRings), new Vector3(0f, 0.2f, 0.9f), Quaternion.Identity, new Vector3(1.15f, 1.05f, 1.1f)),
            MeshGen.Part.At(MeshGen.Sphere(0.38f, d.Small, d.SmallRings), new Vector3(-0.75f, 0.55f, 1.45f), Eye),
            MeshGen.Part.At(MeshGen.Sphere(0.38f, d.Small, d.SmallRings), new Vector3(0.75f, 0.55f, 1.45f), Eye),
            MeshGen.Part.At(MeshGen.Sphere(0.2f, d.Tiny, d.TinyRings), new Vector3(-0.82f, 0.6f, 1.75f), Pupil),
            MeshGen.Part.At(MeshGen.Sphere(0.2f, d.Tiny, d.TinyRings), new Vector3(0.82f, 0.6f, 1.75f), Pupil),
            Segment(new Vector3(-0.35f, -0.45f, 1.8f), new Vector3(-0.15f, -0.6f, 2.5f), 0.16f, d),
            Segment(new Vector3(0.35f, -0.45f, 1.8f), new Vector3(0.15f, -0.6f, 2.5f), 0.16f, d),
            Segment(new Vector3(-0.4f, 1.0f, 1.4f), new Vector3(-1.0f, 2.6f, 1.9f), 0.11f, d),
            Segment(new Vector3(-1.0f, 2.6f, 1.9f), new Vector3(-1.5f, 2.9f, 3.2f), 0.1f, d),
            Segment(new Vector3(0.4f, 1.0f, 1.4f), new Vector3(1.0f, 2.6f, 1.9f), 0.11f, d),
            Segment(new Vector3(1.0f, 2.6f, 1.9f), new Vector3(1.5f, 2.9f, 3.2f), 0.1f, d),
            MeshGen.Part.At(MeshGen.Sphere(0.2f, d.Tiny, d.TinyRings), new Vector3(-1.5f, 2.9f, 3.2f), null),
            MeshGen.Part.At(MeshGen.Sphere(0.2f, d.Tiny, d.TinyRings), new Vector3(1.5f, 2.9f, 3.2f), null));

        public static Mesh AbdomenMesh(Detail d) => MeshGen.Merge("Ant Abdomen",
            MeshGen.Part.At(MeshGen.Sphere(1f, d.Belly, d.BellyRings), new Vector3(0f, 0.25f, -2.0f), Quaternion.Identity, new Vector3(1.45f, 1.3f, 2.0f)),
            MeshGen.Part.At(MeshGen.Sphere(1f, d.Small, d.SmallRings), new Vector3(0f, 0.05f, -0.25f), Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.5f)));

        public static Mesh Tripod(string name, float side, Detail d)
        {
            var parts = new List<MeshGen.Part>();
            Leg(parts, side, 0, d);
            Leg(parts, -side, 1, d);
            Leg(parts, side, 2, d);
            return MeshGen.Merge(name, [.. parts]);
        }

        // A leg from its hip: a thigh up and out to the knee, a shin down to the foot on the ground.
        private static void Leg(List<MeshGen.Part> parts, float side, int pair, Detail d)
        {
            float reach = pair == 1 ? 0f : pair == 0 ? 1.1f : -1.3f;
            var hip = new Vector3(side * 0.7f, 0f, 0.9f - pair * 0.8f);
            var knee = hip + new Vector3(side * 1.7f, 0.9f, reach * 0.6f);
            var foot = hip + new Vector3(side * 3.1f, -HipHeight, reach * 1.4f);
            parts.Add(Segment(hip, knee, 0.2f, d));
            // Open limbs meet at the knee without one: a few pixels across, the joint reads the same.
            if (d.LimbCaps) parts.Add(MeshGen.Part.At(MeshGen.Sphere(0.22f, d.Tiny, d.TinyRings), knee, null));
            parts.Add(Segment(knee, foot, 0.15f, d));
        }

        private static MeshGen.Part Segment(Vector3 from, Vector3 to, float radius, Detail d)
        {
            var dir3 = to - from;
            float length = dir3.Length();
            var dir = dir3 / length;
            var axis = Vector3.Cross(Vector3.UnitY, dir);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f));
            var rotation = axis.LengthSquared() < 1e-8f
                ? (dir.Y > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
                : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
            return MeshGen.Part.At(MeshGen.Cylinder(1f, 1f, d.Limb, caps: d.LimbCaps), (from + to) * 0.5f, rotation, new Vector3(radius, length, radius));
        }
    }

    /// <summary>
    /// The crowd ant as one drawn figure: the leader's body merged into one mesh with a part number
    /// per vertex (body with tripod A, head, abdomen, tripod B), the same body with fewer facets
    /// for the sizes the game's camera shows, a mesh of about a hundred triangles for mid range,
    /// and a flat card for far away.
    /// </summary>
    public static class AntFigure
    {
        /// <summary>The parts a knife cuts off, as a mask of <see cref="FigureRenderer.ShownParts"/>.</summary>
        public const uint AbdomenParts = 1u << AbdomenPart;

        // Screen heights in pixels: the full body only close up (the finish, a tall window), the
        // same body with fewer facets where its legs and eyes can be seen, the simple one down to a few pixels.
        private const float FullDetailHeight = 90f;
        private const float NearDetailHeight = 40f;
        private const float MidDetailHeight = 7f;
        // About what software GL draws in a few milliseconds: past it the smallest ants step down.
        private const long CrowdTriangleBudget = 30_000;

        public static readonly Mesh Full = Tagged("Ant Figure",
            (MeshGen.Merge("", MeshGen.Part.At(Meshes.Thorax, Vector3.Zero), MeshGen.Part.At(Meshes.LegsA, LegsAt)), BobPart),
            (MeshGen.Merge("", MeshGen.Part.At(Meshes.Head, HeadAt)), HeadPart),
            (MeshGen.Merge("", MeshGen.Part.At(Meshes.Abdomen, AbdomenAt)), AbdomenPart),
            (MeshGen.Merge("", MeshGen.Part.At(Meshes.LegsB, LegsAt)), LegsBPart));

        /// <summary>The full body with fewer facets (about 450 triangles), for the crowd at the size the game's camera shows it.</summary>
        public static readonly Mesh Near = Tagged("Ant Figure Near",
            (MeshGen.Merge("", MeshGen.Part.At(Meshes.ThoraxMesh(Meshes.Detail.Near), Vector3.Zero),
                MeshGen.Part.At(Meshes.Tripod("", -1f, Meshes.Detail.Near), LegsAt)), BobPart),
            (MeshGen.Merge("", MeshGen.Part.At(Meshes.HeadMesh(Meshes.Detail.Near), HeadAt)), HeadPart),
            (MeshGen.Merge("", MeshGen.Part.At(Meshes.AbdomenMesh(Meshes.Detail.Near), AbdomenAt)), AbdomenPart),
            (MeshGen.Merge("", MeshGen.Part.At(Meshes.Tripod("", 1f, Meshes.Detail.Near), LegsAt)), LegsBPart));

        public static readonly Mesh Mid = BuildMid();

        public static readonly Mesh Card = BuildCard();

        public static readonly Figure Figure = new("Ant", new Material(AntColor, "Ant Shell") { Glossiness = 0.85f, Specular = 0.65f },
            [new FigureDetail(Full, FullDetailHeight), new FigureDetail(Near, NearDetailHeight), new FigureDetail(Mid, MidDetailHeight)], Card, Clips.FigureClips())
        {
            ShadowRadius = ShadowRadius,
            ShadowOpacity = ShadowOpacity,
            TriangleBudget = CrowdTriangleBudget,
        };

        // About a hundred triangles: coarse shells for thorax, head and abdomen, and each leg one
        // straight stick from hip to foot, in the same tripods so that the walk still steps.
        private static Mesh BuildMid()
        {
            var coarse = MeshGen.Sphere(1f, 4, 3);
            var body = new List<MeshGen.Part>
            {
                MeshGen.Part.At(coarse, new Vector3(0f, 2.7f, 0.4f), Quaternion.Identity, new Vector3(0.95f, 0.85f, 1.35f)),
            };
            var legsB = new List<MeshGen.Part>();
            for (int pair = 0; pair < 3; pair++)
                foreach (float side in new[] { -1f, 1f })
                {
                    // Tripod A: front and back legs of the left side with the middle leg of the right.
                    bool a = (pair == 1) == (side > 0f);
                    float reach = pair == 1 ? 0f : pair == 0 ? 1.1f : -1.3f;
                    var hip = LegsAt + new Vector3(side * 0.7f, 0f, 0.9f - pair * 0.8f);
                    var foot = hip + new Vector3(side * 3.1f, -HipHeight, reach * 1.4f);
                    (a ? body : legsB).Add(Stick(hip + new Vector3(0f, 0.6f, 0f), foot, 0.2f));
                }
            return Tagged("Ant Figure Mid",
                (MeshGen.Merge("", [.. body]), BobPart),
                (MeshGen.Merge("", MeshGen.Part.At(coarse, HeadAt + new Vector3(0f, 0.2f, 0.9f), Quaternion.Identity, new Vector3(1.15f, 1.05f, 1.1f))), HeadPart),
                (MeshGen.Merge("", MeshGen.Part.At(MeshGen.Sphere(1f, 5, 3), AbdomenAt + new Vector3(0f, 0.25f, -2.0f), Quaternion.Identity, new Vector3(1.45f, 1.3f, 2.0f))), AbdomenPart),
                (MeshGen.Merge("", [.. legsB]), LegsBPart));
        }

        // A leg as a three-sided stick with no ends: six triangles.
        private static MeshGen.Part Stick(Vector3 from, Vector3 to, float radius)
        {
            var d = to - from;
            float length = d.Length();
            var dir = d / length;
            var axis = Vector3.Cross(Vector3.UnitY, dir);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f));
            var rotation = axis.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
            return MeshGen.Part.At(MeshGen.Cylinder(1f, 1f, 3, caps: false), (from + to) * 0.5f, rotation, new Vector3(radius, length, radius));
        }

        // The far card: an ant's outline seen from behind and above, in x (across) and y (up), facing −z.
        private static Mesh BuildCard()
        {
            Vector3[] ring =
            [
                new(0f, 0.4f, 0f), new(2.2f, 0.2f, 0f), new(3.4f, 0.9f, 0f), new(1.6f, 2.6f, 0f), new(1.3f, 4.2f, 0f),
                new(0f, 4.9f, 0f), new(-1.3f, 4.2f, 0f), new(-1.6f, 2.6f, 0f), new(-3.4f, 0.9f, 0f), new(-2.2f, 0.2f, 0f),
            ];
            var centre = new Vector3(0f, 2.4f, 0f);
            var v = new Vector3[ring.Length + 1];
            var n = new Vector3[v.Length];
            var uv = new Vector2[v.Length];
            v[0] = centre;
            ring.CopyTo(v, 1);
            Array.Fill(n, -Vector3.UnitZ);
            var idx = new int[ring.Length * 3];
            for (int i = 0; i < ring.Length; i++)
            {
                // Wound to face −z (toward a camera behind it): outward normals point at the viewer.
                idx[i * 3] = 0;
                idx[i * 3 + 1] = 1 + (i + 1) % ring.Length;
                idx[i * 3 + 2] = 1 + i;
            }
            return new Mesh("Ant Figure Card", v, n, idx, uv);
        }

        /// <summary>Merges the parts and writes each vertex's part number into its texture coordinate x.</summary>
        private static Mesh Tagged(string name, params (Mesh Mesh, int Part)[] parts)
        {
            var list = new MeshGen.Part[parts.Length];
            for (int i = 0; i < parts.Length; i++) list[i] = new MeshGen.Part(parts[i].Mesh);
            var merged = MeshGen.Merge(name, list);
            var uv = new Vector2[merged.VertexCount];
            int at = 0;
            foreach (var (mesh, part) in parts)
            {
                for (int i = 0; i < mesh.VertexCount; i++) uv[at + i] = new Vector2(part, 0f);
                at += mesh.VertexCount;
            }
            merged.Uvs = uv;
            return merged;
        }
    }

    /// <summary>
    /// The ants' animator: "Walk" (the two tripods stepping in turn, the body bobbing) and "Eat"
    /// (the head dipping), switched by the triggers of the same names. Poses are written with one
    /// sine and cosine per ant and frame, so that thousands of ants stay cheap.
    /// </summary>
    public static class Clips
    {
        private static readonly Vector3 HeadJoint = new(0f, 2.9f, 1.9f);
        private const float StepTime = 0.32f;
        private const float EatTime = 0.5f;
        private const float Stride = 0.55f;
        private const float Lift = 0.4f;

        private static readonly string[] s_paths = [BobPath, HeadPath, LegsBPath];

        public static readonly AnimationClip Walk = new AnimationClip("Walk", StepTime).SetFunction(s_paths, static (time, targets) =>
        {
            var (s, c) = MathF.SinCos(time / StepTime * MathF.Tau);
            // The body with tripod A surges and lifts while tripod B pushes on the ground, then B
            // lifts and swings forward while A stands.
            targets.SetLocalPosition(0, targets.RestPosition(0) + new Vector3(0f, Lift * MathF.Max(0f, c), Stride * s));
            targets.SetLocalPosition(2, targets.RestPosition(2) + new Vector3(0f, Lift * MathF.Max(0f, -c), -Stride * s));
        });

        public static readonly AnimationClip Eat = new AnimationClip("Eat", EatTime).SetFunction(s_paths, static (time, targets) =>
        {
            float s = MathF.Sin(time / EatTime * MathF.Tau);
            targets.SetLocalPosition(0, targets.RestPosition(0) + new Vector3(0f, 0.05f * s, 0f));
            targets.SetLocalRotation(1, targets.RestRotation(1) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, (18f + 14f * s) * EulerMath.Deg2Rad));
            targets.SetLocalPosition(2, targets.RestPosition(2));
        });

        public static readonly AnimatorController Controller = Build(Walk, Eat);

        /// <summary>The same states and triggers with clips that only keep time: the renderer moves the parts.</summary>
        public static readonly AnimatorController FigureController = Build(new AnimationClip("Walk", StepTime), new AnimationClip("Eat", EatTime));

        /// <summary>The figure's clips, by state number: the same motions as <see cref="Walk"/> and <see cref="Eat"/>.</summary>
        internal static FigureClip[] FigureClips()
        {
            var bob = new PartMotion(new Vector3(0f, 0f, Stride), new Vector3(0f, Lift, 0f), Vector3.Zero, Vector3.Zero);
            var walk = new FigureClip("Walk", StepTime, bob, bob, bob,
                new PartMotion(new Vector3(0f, 0f, -Stride), Vector3.Zero, new Vector3(0f, Lift, 0f), Vector3.Zero));
            var dip = new PartMotion(new Vector3(0f, 0.05f, 0f), Vector3.Zero, Vector3.Zero, Vector3.Zero);
            var eat = new FigureClip("Eat", EatTime, dip, dip with { Pivot = HeadJoint, Tilt = 18f, TiltSwing = 14f }, dip, PartMotion.Still);
            return [walk, eat];
        }

        private static AnimatorController Build(AnimationClip walk, AnimationClip eat) => new AnimatorController()
            .AddTrigger(Ant.EatTrigger)
            .AddTrigger(Ant.WalkTrigger)
            .AddState("Walk", walk)
            .AddState("Eat", eat)
            // Into a state from anywhere, itself included, so that every trigger set is used up at once
            // and none lingers to fire later.
            .AddAnyStateTransition(new AnimatorTransition("Eat", [AnimatorCondition.Trigger(Ant.EatTrigger)], CanTransitionToSelf: true))
            .AddAnyStateTransition(new AnimatorTransition("Walk", [AnimatorCondition.Trigger(Ant.WalkTrigger)], CanTransitionToSelf: true));
    }
}
