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

    public const string BodyPath = "Body";
    public const string BobPath = "Body/Bob";
    public const string HeadPath = "Body/Bob/Head";
    public static readonly string[] LegNames = ["Leg L0", "Leg R0", "Leg L1", "Leg R1", "Leg L2", "Leg R2"];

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
        var anim = root.AddComponent<Animator>();
        anim.Controller = Clips.Controller;

        var holder = new GameObject("Count Holder", root.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, 13f, 0f);
        holder.Transform.LocalScale = new Vector3(1f / AntScale);
        var count = new GameObject("Count", holder.Transform).AddComponent<TextMesh>();
        count.Size = 0.32f;
        count.Color = Color.White;
        count.Text = "0";

        var leader = root.AddComponent<PlayerController>();
        leader.moveSpeed = cruisingSpeed;
        leader.anim = anim;
        leader.countText = count;
        leader.dragSteering = steering;
        leader.cutParticle = cutParticle;
        // The abdomen swells with the birth bar, so the knife takes the head and front legs instead.
        leader.choppedParts = [parts.Head, parts.Legs[0], parts.Legs[1]];
        leader.assColors = [LeaderColor, LeaderFullColor];
        leader.antAss = parts.Abdomen;
        leader.antAssRenderer = parts.Abdomen.GetComponent<MeshRenderer>()!;
        return leader;
    }

    /// <summary>The ant that levels place and births copy.</summary>
    public static Ant CreateAnt(GameObject cutParticle)
    {
        var root = new GameObject("Ant") { Layer = CrowdLayers.Crowd };
        root.Transform.LocalScale = new Vector3(AntScale);
        var parts = BuildBody(root, Materials.Ant, 1f);

        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = TriggerRadius;
        var rb = root.AddComponent<Rigidbody>();
        // Heavy and damped: the birth push (10000 for one step) starts it backward at 2 units/s and it glides about half a unit.
        rb.Mass = 100f;
        rb.Drag = 4f;
        rb.UseGravity = false;
        var anim = root.AddComponent<Animator>();
        anim.Controller = Clips.Controller;

        var text = new GameObject("Dead Text", root.Transform);
        text.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        text.Transform.LocalScale = new Vector3(1f / AntScale);
        var label = text.AddComponent<TextMesh>();
        label.Text = "-1";
        label.Size = 0.3f;
        label.Color = DeathTextColor;
        text.SetActive(false);

        var ant = root.AddComponent<Ant>();
        ant.anim = anim;
        ant.rb = rb;
        ant.deadTextCanvas = text;
        ant.cutParticle = cutParticle;
        ant.choppedParts = [parts.Abdomen, parts.Legs[4], parts.Legs[5]];
        ant.body = parts.Body.Transform;
        return ant;
    }

    /// <summary>The burst where a cut or squashed ant dies: dark chips and pale goo.</summary>
    public static GameObject CreateCutParticle()
    {
        var root = new GameObject("Cut Particle");
        var chips = root.AddComponent<ParticleSystem>();
        chips.BurstCount = 10;
        chips.StartColor = new Color(0.12f, 0.09f, 0.08f);
        chips.StartSize = 0.045f;
        chips.StartSpeed = 1.6f;
        chips.StartLifetime = 0.7f;
        chips.GravityModifier = 1.2f;
        chips.Shape = ParticleShape.Hemisphere;
        var goo = new GameObject("Goo", root.Transform).AddComponent<ParticleSystem>();
        goo.BurstCount = 14;
        goo.StartColor = new Color(0.78f, 0.86f, 0.35f);
        goo.StartSize = 0.05f;
        goo.StartSpeed = 1.2f;
        goo.StartLifetime = 0.55f;
        goo.GravityModifier = 0.6f;
        goo.EndSizeFactor = 0.1f;
        goo.FadeOut = true;
        goo.RenderMode = ParticleRenderMode.Billboard;
        return root;
    }

    private sealed record BodyParts(GameObject Body, GameObject Head, GameObject Abdomen, GameObject[] Legs);

    private static BodyParts BuildBody(GameObject root, Material material, float size)
    {
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalScale = new Vector3(size);
        var shadow = body.AddComponent<BlobShadow>();
        shadow.Radius = 4.2f;
        shadow.Opacity = 0.4f;
        var bob = new GameObject("Bob", body.Transform);

        Part(bob, "Thorax", Meshes.Thorax, material, Vector3.Zero);
        var head = Part(bob, "Head", Meshes.Head, material, new Vector3(0f, 2.9f, 1.9f));
        var abdomen = Part(bob, "Abdomen", Meshes.Abdomen, material, new Vector3(0f, 2.7f, -1.1f));
        var legs = new GameObject[6];
        for (int i = 0; i < 6; i++)
        {
            int pair = i / 2;
            float side = i % 2 == 0 ? -1f : 1f;
            var hip = new Vector3(side * 0.7f, HipHeight, 0.9f - pair * 0.8f);
            legs[i] = Part(bob, LegNames[i], side < 0 ? Meshes.LegsLeft[pair] : Meshes.LegsRight[pair], material, hip);
        }
        return new BodyParts(body, head, abdomen, legs);
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>Glossy dark shells; the leader's is a deep red so the player can pick it out of the crowd.</summary>
    private static class Materials
    {
        public static readonly Material Ant = new(AntColor, "Ant Shell") { Glossiness = 0.85f, Specular = 0.65f };
        public static readonly Material Leader = new(LeaderColor, "Leader Shell") { Glossiness = 0.85f, Specular = 0.7f };
    }

    /// <summary>Shared meshes, each with its origin where its part joins the body.</summary>
    private static class Meshes
    {
        private static readonly Color Eye = new(0.9f, 0.9f, 0.85f);
        private static readonly Color Pupil = new(0.02f, 0.02f, 0.02f);

        public static readonly Mesh Thorax = MeshGen.Merge("Ant Thorax",
            MeshGen.Part.At(MeshGen.Sphere(1f, 12, 8), new Vector3(0f, 2.7f, 0.4f), Quaternion.Identity, new Vector3(0.95f, 0.85f, 1.35f)),
            MeshGen.Part.At(MeshGen.Sphere(1f, 8, 6), new Vector3(0f, 2.75f, -0.9f), Quaternion.Identity, new Vector3(0.45f, 0.45f, 0.5f)),
            MeshGen.Part.At(MeshGen.Sphere(1f, 8, 6), new Vector3(0f, 2.9f, 1.55f), Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.45f)));

        public static readonly Mesh Head = MeshGen.Merge("Ant Head",
            MeshGen.Part.At(MeshGen.Sphere(1f, 12, 8), new Vector3(0f, 0.2f, 0.9f), Quaternion.Identity, new Vector3(1.15f, 1.05f, 1.1f)),
            MeshGen.Part.At(MeshGen.Sphere(0.38f, 8, 6), new Vector3(-0.75f, 0.55f, 1.45f), Eye),
            MeshGen.Part.At(MeshGen.Sphere(0.38f, 8, 6), new Vector3(0.75f, 0.55f, 1.45f), Eye),
            MeshGen.Part.At(MeshGen.Sphere(0.2f, 6, 4), new Vector3(-0.82f, 0.6f, 1.75f), Pupil),
            MeshGen.Part.At(MeshGen.Sphere(0.2f, 6, 4), new Vector3(0.82f, 0.6f, 1.75f), Pupil),
            Segment(new Vector3(-0.35f, -0.45f, 1.8f), new Vector3(-0.15f, -0.6f, 2.5f), 0.16f),
            Segment(new Vector3(0.35f, -0.45f, 1.8f), new Vector3(0.15f, -0.6f, 2.5f), 0.16f),
            Segment(new Vector3(-0.4f, 1.0f, 1.4f), new Vector3(-1.0f, 2.6f, 1.9f), 0.11f),
            Segment(new Vector3(-1.0f, 2.6f, 1.9f), new Vector3(-1.5f, 2.9f, 3.2f), 0.1f),
            Segment(new Vector3(0.4f, 1.0f, 1.4f), new Vector3(1.0f, 2.6f, 1.9f), 0.11f),
            Segment(new Vector3(1.0f, 2.6f, 1.9f), new Vector3(1.5f, 2.9f, 3.2f), 0.1f),
            MeshGen.Part.At(MeshGen.Sphere(0.2f, 6, 4), new Vector3(-1.5f, 2.9f, 3.2f), null),
            MeshGen.Part.At(MeshGen.Sphere(0.2f, 6, 4), new Vector3(1.5f, 2.9f, 3.2f), null));

        public static readonly Mesh Abdomen = MeshGen.Merge("Ant Abdomen",
            MeshGen.Part.At(MeshGen.Sphere(1f, 14, 10), new Vector3(0f, 0.25f, -2.0f), Quaternion.Identity, new Vector3(1.45f, 1.3f, 2.0f)),
            MeshGen.Part.At(MeshGen.Sphere(1f, 8, 6), new Vector3(0f, 0.05f, -0.25f), Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.5f)));

        public static readonly Mesh[] LegsLeft = [Leg(-1f, 0), Leg(-1f, 1), Leg(-1f, 2)];
        public static readonly Mesh[] LegsRight = [Leg(1f, 0), Leg(1f, 1), Leg(1f, 2)];

        // A leg from its hip: a thigh up and out to the knee, a shin down to the foot on the ground.
        private static Mesh Leg(float side, int pair)
        {
            float reach = pair == 1 ? 0f : pair == 0 ? 1.1f : -1.3f;
            var knee = new Vector3(side * 1.7f, 0.9f, reach * 0.6f);
            var foot = new Vector3(side * 3.1f, -HipHeight, reach * 1.4f);
            return MeshGen.Merge("Ant Leg",
                Segment(Vector3.Zero, knee, 0.2f),
                MeshGen.Part.At(MeshGen.Sphere(0.22f, 6, 4), knee, null),
                Segment(knee, foot, 0.15f));
        }

        private static MeshGen.Part Segment(Vector3 from, Vector3 to, float radius)
        {
            var d = to - from;
            float length = d.Length();
            var dir = d / length;
            var axis = Vector3.Cross(Vector3.UnitY, dir);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f));
            var rotation = axis.LengthSquared() < 1e-8f
                ? (dir.Y > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
                : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
            return MeshGen.Part.At(MeshGen.Cylinder(1f, 1f, 6), (from + to) * 0.5f, rotation, new Vector3(radius, length, radius));
        }
    }

    /// <summary>The ants' animator: "Walk" (legs in a tripod gait, the body bobbing) and "Eat" (the head dipping), switched by the triggers of the same names.</summary>
    public static class Clips
    {
        private const float StepTime = 0.32f;
        private const float EatTime = 0.5f;

        private static readonly string[] s_paths = [BobPath, HeadPath, .. LegNames.Select(n => BobPath + "/" + n)];

        public static readonly AnimationClip Walk = new AnimationClip("Walk", StepTime).SetFunction(s_paths, static (time, targets) =>
        {
            float phase = time / StepTime * MathF.Tau;
            float s = MathF.Sin(phase);
            targets.SetLocalPosition(0, targets.RestPosition(0) + new Vector3(0f, 0.18f * MathF.Abs(s), 0f));
            targets.SetLocalRotation(1, targets.RestRotation(1) * EulerMath.FromEuler(4f * s, 0f, 0f));
            for (int i = 0; i < 6; i++)
            {
                // Tripod gait: front and back legs of one side step with the middle leg of the other.
                bool groupA = (i / 2 + i % 2) % 2 == 0;
                float p = groupA ? phase : phase + MathF.PI;
                float side = i % 2 == 0 ? -1f : 1f;
                float swing = 22f * MathF.Sin(p);
                float lift = 12f * MathF.Max(0f, MathF.Cos(p));
                targets.SetLocalRotation(2 + i, targets.RestRotation(2 + i) * EulerMath.FromEuler(0f, swing, side * lift));
            }
        });

        public static readonly AnimationClip Eat = new AnimationClip("Eat", EatTime).SetFunction(s_paths, static (time, targets) =>
        {
            float s = MathF.Sin(time / EatTime * MathF.Tau);
            targets.SetLocalPosition(0, targets.RestPosition(0) + new Vector3(0f, 0.05f * s, 0f));
            targets.SetLocalRotation(1, targets.RestRotation(1) * EulerMath.FromEuler(18f + 14f * s, 0f, 0f));
            for (int i = 0; i < 6; i++) targets.SetLocalRotation(2 + i, targets.RestRotation(2 + i));
        });

        public static readonly AnimatorController Controller = new AnimatorController()
            .AddTrigger(Ant.EatTrigger)
            .AddTrigger(Ant.WalkTrigger)
            .AddState("Walk", Walk)
            .AddState("Eat", Eat)
            // Into a state from anywhere, itself included, so that every trigger set is used up at once
            // and none lingers to fire later.
            .AddAnyStateTransition(new AnimatorTransition("Eat", [AnimatorCondition.Trigger(Ant.EatTrigger)], CanTransitionToSelf: true))
            .AddAnyStateTransition(new AnimatorTransition("Walk", [AnimatorCondition.Trigger(Ant.WalkTrigger)], CanTransitionToSelf: true));
    }
}
