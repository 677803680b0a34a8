using Engine;

namespace Antline;

/// <summary>
/// The obstacles, built in code with readable shapes: a chef's knife and a fly swatter hinged at
/// the side of the track that chop down across it, a hand that slaps the table, and a bug-spray can
/// whose cloud puffs across the track. Each obstacle's moving part carries the <see cref="Obstacle"/>
/// and its trigger volume tagged "Obstacle"; the root stays put, its origin on the table at the
/// hinge (knife, swatter), under the wrist (hand) or under the can (spray).
/// </summary>
public static class ObstacleTemplates
{
    /// <summary>Height of the knife's hinge: the edge just grazes the table when the blade is down.</summary>
    public const float KnifeHinge = 0.24f;
    public const float SwatterHinge = 0.035f;
    public const float WristHeight = 0.13f;
    public const float HandRestTilt = 15f;

    private static readonly Material Steel = new(new Color(0.84f, 0.86f, 0.9f), "Steel") { Metallic = 1f, Glossiness = 0.9f, Specular = 0.95f };
    private static readonly Material DarkSteel = new(new Color(0.45f, 0.47f, 0.52f), "Dark Steel") { Metallic = 1f, Glossiness = 0.7f, Specular = 0.8f };
    private static readonly Material HandleBlack = new(new Color(0.07f, 0.07f, 0.08f), "Knife Handle") { Glossiness = 0.65f, Specular = 0.5f };
    private static readonly Material SwatterBlue = new(new Color(0.12f, 0.42f, 0.95f), "Swatter") { Glossiness = 0.55f, Specular = 0.45f };
    private static readonly Material SwatterMesh = new(new Color(0.08f, 0.27f, 0.7f), "Swatter Mesh") { Glossiness = 0.4f, Specular = 0.3f };
    private static readonly Material CanPaint = new(new Color(0.1f, 0.62f, 0.28f), "Spray Can") { Metallic = 0.6f, Glossiness = 0.8f, Specular = 0.8f };
    private static readonly Material CanLabel = new(new Color(0.98f, 0.86f, 0.12f), "Spray Label") { Glossiness = 0.5f, Specular = 0.4f };
    private static readonly Material Mist = new(new Color(0.74f, 1f, 0.58f, 0.45f), "Spray Mist") { Emission = 0.4f, Glossiness = 0.1f, Specular = 0f };
    // Where a cloud kills, on the table under it: a tinted patch inside a bright rim, a rim colour
    // per side, so two clouds that meet show as two, with the safe table between them.
    private static readonly Material SprayPatch = new(new Color(0.55f, 0.95f, 0.3f, 0.3f), "Spray Patch") { Emission = 0.5f, Glossiness = 0f, Specular = 0f };
    private static readonly Material LeftSprayRim = new(new Color(1f, 0.88f, 0.1f), "Spray Rim (left)") { Emission = 0.7f, Glossiness = 0.1f, Specular = 0f };
    private static readonly Material RightSprayRim = new(new Color(1f, 0.42f, 0.12f), "Spray Rim (right)") { Emission = 0.7f, Glossiness = 0.1f, Specular = 0f };
    // The colour-blind-safe palette keeps a cloud apart by lightness, which every kind of colour
    // vision sees: a dark indigo patch and mist under a near-black rim (left) or a dark plum one
    // (right), against the light cloths and the bright food.
    private static readonly (Material Material, Color Usual, Color Safe)[] s_palette =
    [
        (Mist, Mist.Color, new Color(0.16f, 0.1f, 0.36f, 0.5f)),
        (SprayPatch, SprayPatch.Color, new Color(0.1f, 0.05f, 0.3f, 0.78f)),
        (LeftSprayRim, LeftSprayRim.Color, new Color(0.03f, 0.03f, 0.1f)),
        (RightSprayRim, RightSprayRim.Color, new Color(0.26f, 0.02f, 0.22f)),
    ];

    /// <summary>The spray's jet of droplets, in the palette in use.</summary>
    public static Color JetColour(bool colourBlindSafe) => colourBlindSafe ? new Color(0.18f, 0.12f, 0.4f, 0.6f) : new Color(0.9f, 1f, 0.85f, 0.55f);

    private static bool s_safePalette;

    /// <summary>Colours every spray cloud, those on the track already too, in the usual or the colour-blind-safe palette.</summary>
    public static void UsePalette(bool colourBlindSafe)
    {
        s_safePalette = colourBlindSafe;
        foreach (var (material, usual, safe) in s_palette) material.Color = colourBlindSafe ? safe : usual;
        // Each jet has its own droplet colour; new ones take it from here.
        if (!World.HasCurrent) return;
        foreach (var ps in EngineObject.FindObjectsByType<ParticleSystem>(includeInactive: true))
            if (ps.Name == "Jet" && ps.Transform.Parent?.Name == "Spray Cloud") ps.StartColor = JetColour(colourBlindSafe);
    }

    private static readonly Material Skin = new(new Color(0.97f, 0.76f, 0.62f), "Skin") { Glossiness = 0.3f, Specular = 0.2f };
    private static readonly Material Sleeve = new(new Color(0.22f, 0.33f, 0.78f), "Sleeve") { Glossiness = 0.2f, Specular = 0.1f };
    private static readonly Material Cuff = new(new Color(0.96f, 0.96f, 0.98f), "Cuff") { Glossiness = 0.3f, Specular = 0.2f };

    /// <summary>An obstacle of <paramref name="kind"/>; <paramref name="onRight"/> puts a knife, swatter or spray on the right of the track.</summary>
    public static GameObject Create(ObstacleTypeEnum kind, bool onRight = false) => kind switch
    {
        ObstacleTypeEnum.Knife => Root(CreateKnife(onRight)),
        ObstacleTypeEnum.Spray => Root(CreateSpray(onRight)),
        ObstacleTypeEnum.Hand => Root(CreateHand()),
        ObstacleTypeEnum.FlySwatter => Root(CreateFlySwatter(onRight)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown obstacle kind."),
    };

    private static GameObject Root(Obstacle o) => o.Transform.Parent?.GameObject ?? o.GameObject;

    // ---- knife -----------------------------------------------------------------------------------

    /// <summary>A chef's knife standing upright on its hinge; it chops edge-down across the track toward the middle.</summary>
    public static Obstacle CreateKnife(bool onRight = false)
    {
        float s = onRight ? -1f : 1f; // the edge leads the chop
        var root = new GameObject(onRight ? "Knife (right)" : "Knife");
        Draw(new GameObject("Hinge Block", root.Transform), MeshGen.Merge("Knife Hinge",
            MeshGen.Part.At(MeshGen.Box(0.2f, KnifeHinge - 0.03f, 0.2f), new Vector3(0f, (KnifeHinge - 0.03f) * 0.5f, 0f)),
            MeshGen.Part.At(MeshGen.Cylinder(0.045f, 0.16f, 8), new Vector3(0f, KnifeHinge, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), Vector3.One)), DarkSteel);

        var arm = new GameObject("Knife Blade") { Tag = CrowdTags.Obstacle };
        arm.Transform.SetParent(root.Transform, worldPositionStays: false);
        arm.Transform.LocalPosition = new Vector3(0f, KnifeHinge, 0f);

        Vector2[] blade = [new(-0.04f * s, 0.5f), new(0.22f * s, 0.5f), new(0.22f * s, 1.45f), new(0.19f * s, 1.7f), new(0.11f * s, 1.88f), new(-0.04f * s, 2f)];
        Draw(new GameObject("Blade", arm.Transform), ItemShapes.Prism("Blade", blade, [0.035f, 0.004f, 0.004f, 0.004f, 0.004f, 0.012f]), Steel);
        Draw(new GameObject("Bolster", arm.Transform), MeshGen.Merge("Bolster",
            MeshGen.Part.At(MeshGen.Box(0.3f, 0.07f, 0.06f), new Vector3(0.09f * s, 0.47f, 0f))), Steel);

        Vector2[] grip = [new(-0.045f * s, 0.04f), new(0.2f * s, 0.06f), new(0.21f * s, 0.43f), new(-0.04f * s, 0.43f)];
        Draw(new GameObject("Handle", arm.Transform), ItemShapes.Prism("Handle", grip, [0.07f, 0.07f, 0.07f, 0.07f]), HandleBlack);
        var rivet = MeshGen.Cylinder(0.017f, 0.078f, 6);
        var across = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Draw(new GameObject("Rivets", arm.Transform), MeshGen.Merge("Rivets",
            MeshGen.Part.At(rivet, new Vector3(0.08f * s, 0.13f, 0f), across, Vector3.One),
            MeshGen.Part.At(rivet, new Vector3(0.08f * s, 0.24f, 0f), across, Vector3.One),
            MeshGen.Part.At(rivet, new Vector3(0.08f * s, 0.35f, 0f), across, Vector3.One)), Steel);

        var volume = arm.AddComponent<BoxCollider>();
        volume.Center = new Vector3(0.09f * s, 1.25f, 0f);
        volume.Size = new Vector3(0.28f, 1.5f, 0.12f);
        var knife = arm.AddComponent<Obstacle>();
        knife.obstacleType = ObstacleTypeEnum.Knife;
        knife.onRight = onRight;
        return knife;
    }

    // ---- fly swatter -----------------------------------------------------------------------------

    /// <summary>A fly swatter on a steel handle, hinged at the side; it winds back and slams its head flat on the track.</summary>
    public static Obstacle CreateFlySwatter(bool onRight = false)
    {
        var root = new GameObject(onRight ? "Fly Swatter (right)" : "Fly Swatter");
        Draw(new GameObject("Hinge", root.Transform), MeshGen.Merge("Swatter Hinge",
            MeshGen.Part.At(MeshGen.Box(0.16f, 0.05f, 0.16f), new Vector3(0f, 0.025f, 0f))), DarkSteel);

        var arm = new GameObject("Swatter") { Tag = CrowdTags.Obstacle };
        arm.Transform.SetParent(root.Transform, worldPositionStays: false);
        arm.Transform.LocalPosition = new Vector3(0f, SwatterHinge, 0f);

        var wire = MeshGen.Cylinder(0.011f, 1.0f, 6);
        Draw(new GameObject("Handle", arm.Transform), MeshGen.Merge("Swatter Handle",
            MeshGen.Part.At(wire, new Vector3(0f, 0.72f, 0.014f)),
            MeshGen.Part.At(wire, new Vector3(0f, 0.72f, -0.014f))), Steel);
        Draw(new GameObject("Grip", arm.Transform), MeshGen.Capsule(0.032f, 0.36f, 8, 4, "Grip"), SwatterBlue, new Vector3(0f, 0.2f, 0f));

        // The head is a plate in the handle's yz plane, so it lands flat when the arm is down.
        const float headLow = 1.2f, headSize = 0.66f, plate = 0.022f;
        var headParts = new List<MeshGen.Part>
        {
            MeshGen.Part.At(MeshGen.Box(plate * 1.8f, 0.05f, headSize), new Vector3(0f, headLow, 0f)),
            MeshGen.Part.At(MeshGen.Box(plate * 1.8f, 0.05f, headSize), new Vector3(0f, headLow + headSize, 0f)),
            MeshGen.Part.At(MeshGen.Box(plate * 1.8f, headSize, 0.05f), new Vector3(0f, headLow + headSize * 0.5f, headSize * 0.5f)),
            MeshGen.Part.At(MeshGen.Box(plate * 1.8f, headSize, 0.05f), new Vector3(0f, headLow + headSize * 0.5f, -headSize * 0.5f)),
            MeshGen.Part.At(MeshGen.Box(0.05f, 0.12f, 0.08f), new Vector3(0f, headLow - 0.05f, 0f)),
        };
        Draw(new GameObject("Head Frame", arm.Transform), MeshGen.Merge("Swatter Frame", headParts.ToArray()), SwatterBlue);
        var grid = new List<MeshGen.Part> { MeshGen.Part.At(MeshGen.Box(plate, headSize - 0.04f, headSize - 0.04f), new Vector3(0f, headLow + headSize * 0.5f, 0f)) };
        for (int i = 1; i < 5; i++)
        {
            float u = -headSize * 0.5f + headSize * i / 5f;
            grid.Add(MeshGen.Part.At(MeshGen.Box(plate * 1.4f, headSize - 0.04f, 0.012f), new Vector3(0f, headLow + headSize * 0.5f, u)));
            grid.Add(MeshGen.Part.At(MeshGen.Box(plate * 1.4f, 0.012f, headSize - 0.04f), new Vector3(0f, headLow + headSize * 0.5f + u, 0f)));
        }
        Draw(new GameObject("Head Mesh", arm.Transform), MeshGen.Merge("Swatter Mesh", grid.ToArray()), SwatterMesh);

        var volume = arm.AddComponent<BoxCollider>();
        volume.Center = new Vector3(0f, headLow + headSize * 0.5f, 0f);
        volume.Size = new Vector3(0.14f, headSize + 0.05f, headSize + 0.05f);
        var swatter = arm.AddComponent<Obstacle>();
        swatter.obstacleType = ObstacleTypeEnum.FlySwatter;
        swatter.onRight = onRight;
        return swatter;
    }

    // ---- hand ------------------------------------------------------------------------------------

    /// <summary>
    /// A hand reaching in from the far side, palm down and fingers toward the crowd, resting with its
    /// fingers raised; its tilt slaps it flat onto the table. It switches poses like the decorative hand.
    /// </summary>
    public static Obstacle CreateHand()
    {
        var root = new GameObject("Hand");
        var hand = BuildPosedHand("Slapping Hand", root.Transform);
        hand.Tag = CrowdTags.Obstacle;
        hand.Transform.LocalPosition = new Vector3(0f, WristHeight, 0f);
        hand.Transform.LocalEulerAngles = new Vector3(HandRestTilt, 0f, 0f);
        var volume = hand.AddComponent<BoxCollider>();
        volume.Center = new Vector3(0f, -0.02f, -0.72f);
        volume.Size = new Vector3(0.95f, 0.26f, 1.45f);
        var obstacle = hand.AddComponent<Obstacle>();
        obstacle.obstacleType = ObstacleTypeEnum.Hand;
        return obstacle;
    }

    /// <summary>
    /// The hand as a decoration, without the obstacle: resting flat on the table, switching poses
    /// from the keyboard (its <see cref="HandAnimatorManager"/> is on the child "Hand"), drumming
    /// its fingers while the player's finger is down. Its origin is on the table under the wrist.
    /// </summary>
    public static GameObject CreatePosedHand()
    {
        var root = new GameObject("Posed Hand");
        var hand = BuildPosedHand("Hand", root.Transform);
        hand.Transform.LocalPosition = new Vector3(0f, WristHeight, 0f);
        return root;
    }

    /// <summary>Names of the hand's poses by number, as the keys pick them (100 is the pose without a keyboard).</summary>
    public static readonly IReadOnlyDictionary<int, string> HandPoses = new Dictionary<int, string>
    {
        [100] = "Flat", [1] = "Spread", [2] = "Point", [3] = "Peace", [4] = "Fist",
    };

    private static GameObject BuildPosedHand(string name, Transform parent)
    {
        var hand = new GameObject(name, parent);
        Draw(new GameObject("Palm", hand.Transform), PalmMesh(far: false), Skin).Far(FarHand.Palm);
        Draw(new GameObject("Sleeve", hand.Transform), SleeveMesh("Sleeve", 0.24f, 1.1f, 0.06f, 0.62f, 10), Sleeve).Far(FarHand.Sleeve);
        Draw(new GameObject("Wrist", hand.Transform), SleeveMesh("Wrist", 0.17f, 0.2f, 0.02f, 0.02f, 8), Skin).Far(FarHand.Wrist);
        Draw(new GameObject("Cuff", hand.Transform), SleeveMesh("Cuff", 0.255f, 0.12f, 0.06f, 0.08f, 10), Cuff).Far(FarHand.Cuff);

        var poses = new GameObject("Poses", hand.Transform);
        var models = new List<StateModel>();
        // Per pose: each finger's curl (0 straight, 1 folded under) and spread (degrees about y).
        AddPose(poses, models, 100, [0f, 0f, 0f, 0f], [4f, 1.5f, -1.5f, -4f]);
        AddPose(poses, models, 1, [0f, 0f, 0f, 0f], [22f, 8f, -8f, -22f]);
        AddPose(poses, models, 2, [0f, 1f, 1f, 1f], [0f, 0f, 0f, 0f]);
        AddPose(poses, models, 3, [0f, 0f, 1f, 1f], [10f, -10f, 0f, 0f]);
        AddPose(poses, models, 4, [1f, 1f, 1f, 1f], [0f, 0f, 0f, 0f]);

        var animator = hand.AddComponent<Animator>();
        animator.Controller = HandClips.Controller;
        var manager = hand.AddComponent<HandAnimatorManager>();
        manager.stateModels = models.ToArray();
        return hand;
    }

    private static Mesh PalmMesh(bool far) => MeshGen.Merge("Palm",
        MeshGen.Part.At(MeshGen.Capsule(0.5f, 1f, far ? 6 : 10, far ? 2 : 4), new Vector3(0f, 0f, -0.42f), Quaternion.Identity, new Vector3(0.8f, 0.2f, 0.78f)),
        MeshGen.Part.At(MeshGen.Capsule(0.07f, 0.42f, far ? 4 : 6, far ? 2 : 4), new Vector3(0.43f, -0.01f, -0.5f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), Vector3.One));

    // A cylinder along the arm (z), its centre at height y and distance z back from the knuckles.
    private static Mesh SleeveMesh(string name, float radius, float length, float y, float z, int segments) => MeshGen.Merge(name,
        MeshGen.Part.At(MeshGen.Cylinder(radius, length, segments), new Vector3(0f, y, z), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), Vector3.One));

    private static Mesh FingerMesh(float length, int segments, int rings) => MeshGen.Merge("Finger",
        MeshGen.Part.At(MeshGen.Capsule(0.085f, length, segments, rings), new Vector3(0f, 0f, -length * 0.5f + 0.06f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), Vector3.One));

    private static readonly float[] FingerX = [0.3f, 0.1f, -0.1f, -0.3f];
    private static readonly float[] FingerLength = [0.5f, 0.6f, 0.56f, 0.44f];

    /// <summary>The hand's far meshes, the same for every hand (only ever copied, never rewritten).</summary>
    private static class FarHand
    {
        public static readonly Mesh Palm = PalmMesh(far: true);
        public static readonly Mesh Sleeve = SleeveMesh("Sleeve", 0.24f, 1.1f, 0.06f, 0.62f, 6);
        public static readonly Mesh Wrist = SleeveMesh("Wrist", 0.17f, 0.2f, 0.02f, 0.02f, 6);
        public static readonly Mesh Cuff = SleeveMesh("Cuff", 0.255f, 0.12f, 0.06f, 0.08f, 6);
        public static readonly Mesh[] Fingers = FingerLength.Select(l => FingerMesh(l, 4, 2)).ToArray();
        public static readonly Mesh FoldedFinger = FingerMesh(0.3f, 4, 2);
    }

    private static void AddPose(GameObject poses, List<StateModel> models, int number, float[] curl, float[] spread)
    {
        var pose = new GameObject(HandPoses[number], poses.Transform);
        for (int f = 0; f < 4; f++)
        {
            // The finger's origin is its knuckle; it reaches toward −z, curling down about x.
            var finger = new GameObject($"Finger {f}", pose.Transform);
            finger.Transform.LocalPosition = new Vector3(FingerX[f], 0f, -0.8f);
            finger.Transform.LocalEulerAngles = new Vector3(-100f * curl[f], spread[f], 0f);
            float length = curl[f] > 0.5f ? 0.3f : FingerLength[f];
            Draw(finger, FingerMesh(length, 6, 4), Skin).Far(curl[f] > 0.5f ? FarHand.FoldedFinger : FarHand.Fingers[f]);
        }
        pose.SetActive(number == 100);
        models.Add(new StateModel { stateNumber = number, go = pose });
    }

    /// <summary>The hand's animator: resting, drumming the flat pose's fingers while "Action" holds, gripping while "Hold" holds.</summary>
    public static class HandClips
    {
        private static readonly string[] FingerPaths = ["Poses/Flat/Finger 0", "Poses/Flat/Finger 1", "Poses/Flat/Finger 2", "Poses/Flat/Finger 3"];

        private static AnimatorController? s_controller;

        public static AnimatorController Controller => s_controller ??= Build();

        private static AnimatorController Build()
        {
            var rest = AnimationClip.Procedural("Rest", 3f, true, FingerPaths, static (t, targets) =>
            {
                for (int i = 0; i < targets.Count; i++)
                {
                    float lift = 4f * MathF.Sin(t * MathF.Tau / 3f + i * 0.9f);
                    targets.SetLocalRotation(i, targets.RestRotation(i) * EulerMath.FromEuler(lift, 0f, 0f));
                }
            });
            var drum = AnimationClip.Procedural("Drum", 0.6f, true, FingerPaths, static (t, targets) =>
            {
                for (int i = 0; i < targets.Count; i++)
                {
                    // Little finger first, a tap each in turn.
                    float phase = (t / 0.6f + (3 - i) * 0.18f) % 1f;
                    float lift = phase < 0.35f ? 28f * MathF.Sin(phase / 0.35f * MathF.PI) : 0f;
                    targets.SetLocalRotation(i, targets.RestRotation(i) * EulerMath.FromEuler(lift, 0f, 0f));
                }
            });
            var grip = AnimationClip.Procedural("Grip", 0.25f, false, FingerPaths, static (t, targets) =>
            {
                float curl = -95f * MathF.Min(1f, t / 0.25f);
                for (int i = 0; i < targets.Count; i++)
                    targets.SetLocalRotation(i, targets.RestRotation(i) * EulerMath.FromEuler(curl, 0f, 0f));
            });
            return new AnimatorController()
                .AddInt("State", 100).AddBool("Action").AddBool("Hold")
                .AddState("Rest", rest).AddState("Drum", drum).AddState("Grip", grip)
                .AddTransition("Rest", "Drum", AnimatorCondition.IsTrue("Action"))
                .AddTransition("Drum", "Rest", AnimatorCondition.IsFalse("Action"))
                .AddAnyStateTransition("Grip", AnimatorCondition.IsTrue("Hold"))
                .AddTransition("Grip", "Rest", AnimatorCondition.IsFalse("Hold"));
        }
    }

    // ---- spray -----------------------------------------------------------------------------------

    /// <summary>A bug-spray can at the side of the track; its cloud puffs across the track toward the middle, on and off.</summary>
    public static Obstacle CreateSpray(bool onRight = false)
    {
        float s = onRight ? -1f : 1f;
        var root = new GameObject(onRight ? "Spray (right)" : "Spray") { Tag = CrowdTags.Obstacle };
        var can = new GameObject("Can", root.Transform);
        Draw(new GameObject("Body", can.Transform), CanBody(12), CanPaint).Far(CanBody(8));
        Draw(new GameObject("Label", can.Transform), CanLabelMesh(12), CanLabel).Far(CanLabelMesh(8));
        Draw(new GameObject("Cap", can.Transform), CanCap(8, s), Steel).Far(CanCap(5, s));
        can.AddComponent<BlobShadow>().Radius = 0.2f;

        // The cloud billows from the nozzle across the track, sinking as it spreads, and ends where its volume ends.
        var cloud = new GameObject("Spray Cloud", root.Transform);
        Draw(new GameObject("Mist", cloud.Transform), MistMesh(onRight), Mist);
        Draw(new GameObject("Patch", cloud.Transform), SprayPatchMesh(onRight), SprayPatch);
        Draw(new GameObject("Rim", cloud.Transform), SprayRimMesh(onRight), onRight ? RightSprayRim : LeftSprayRim);
        var jet = new GameObject("Jet", cloud.Transform);
        jet.Transform.LocalPosition = new Vector3(0.1f * s, 0.66f, 0f);
        jet.Transform.LocalEulerAngles = new Vector3(0f, 0f, -75f * s);
        var ps = jet.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.BurstCount = 6;
        ps.RateOverTime = 36f;
        ps.Duration = 1f;
        ps.StartColor = JetColour(s_safePalette);
        ps.StartSize = 0.12f;
        ps.StartSpeed = 2.4f;
        ps.StartLifetime = 0.75f;
        ps.Drag = 1.6f;
        ps.GravityModifier = 0.05f;
        ps.EndSizeFactor = 3.2f;
        ps.FadeOut = true;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 14f;
        ps.RenderMode = ParticleRenderMode.Billboard;
        cloud.SetActive(false);

        var volume = root.AddComponent<BoxCollider>();
        volume.Center = new Vector3(SprayReach.Centre * s, 0.32f, 0f);
        volume.Size = new Vector3(SprayReach.Length, 0.64f, SprayReach.Depth);
        volume.Enabled = false;
        var spray = root.AddComponent<Obstacle>();
        spray.obstacleType = ObstacleTypeEnum.Spray;
        spray.onRight = onRight;
        spray.spray = cloud;
        spray.sprayCollider = volume;
        return spray;
    }

    private static Mesh CanBody(int segments) => MeshGen.Merge("Can Body",
        MeshGen.Part.At(MeshGen.Cylinder(0.16f, 0.5f, segments), new Vector3(0f, 0.25f, 0f)),
        MeshGen.Part.At(MeshGen.Cone(0.16f, 0.12f, segments), new Vector3(0f, 0.56f, 0f)));

    private static Mesh CanLabelMesh(int segments) => MeshGen.Merge("Can Label",
        MeshGen.Part.At(MeshGen.Cylinder(0.163f, 0.2f, segments), new Vector3(0f, 0.26f, 0f)));

    private static Mesh CanCap(int segments, float side) => MeshGen.Merge("Can Cap",
        MeshGen.Part.At(MeshGen.Cylinder(0.07f, 0.1f, segments), new Vector3(0f, 0.64f, 0f)),
        MeshGen.Part.At(MeshGen.Box(0.07f, 0.035f, 0.035f), new Vector3(0.06f * side, 0.67f, 0f)));

    /// <summary>Where a spray's cloud kills, across the track from its can: from <see cref="Near"/> to <see cref="Far"/>, <see cref="Depth"/> along the run.</summary>
    public static class SprayReach
    {
        public const float Near = 0.15f;
        public const float Far = 1.95f;
        public const float Depth = 0.7f;
        public const float Length = Far - Near;
        public const float Centre = (Near + Far) * 0.5f;
    }

    // One cloud per side, shared by every can: the clouds of a level go out in one call, uploaded once.
    private static readonly Mesh LeftMist = BuildMist(onRight: false), RightMist = BuildMist(onRight: true);
    private static readonly Mesh LeftPatch = BuildPatch(onRight: false), RightPatch = BuildPatch(onRight: true);
    private static readonly Mesh LeftRim = BuildRim(onRight: false), RightRim = BuildRim(onRight: true);

    private static Mesh MistMesh(bool onRight) => onRight ? RightMist : LeftMist;

    private static Mesh SprayPatchMesh(bool onRight) => onRight ? RightPatch : LeftPatch;

    private static Mesh SprayRimMesh(bool onRight) => onRight ? RightRim : LeftRim;

    // The puffs stay inside the volume's reach across the track, so the gap between two clouds shows.
    private static Mesh BuildMist(bool onRight)
    {
        float s = onRight ? -1f : 1f;
        var puffs = new List<MeshGen.Part>();
        var ball = MeshGen.IcoSphere(0.5f, 1);
        for (int i = 0; i < 7; i++)
        {
            float u = i / 6f;
            float r = 0.12f + 0.2f * u;
            float reach = SprayReach.Far - r;
            puffs.Add(MeshGen.Part.At(ball, new Vector3(s * (0.22f + (reach - 0.22f) * u), 0.64f - 0.34f * u, (i % 2 == 0 ? 0.05f : -0.05f)),
                Quaternion.Identity, new Vector3(r * 2f, r * 1.6f, r * 2f)));
        }
        return MeshGen.Merge("Mist", puffs.ToArray());
    }

    private const float PatchLift = 0.012f;
    private const float RimWidth = 0.05f;

    private static Mesh BuildPatch(bool onRight)
    {
        float s = onRight ? -1f : 1f;
        return MeshGen.Merge("Spray Patch",
            MeshGen.Part.At(MeshGen.Box(SprayReach.Length, 0.004f, SprayReach.Depth), new Vector3(SprayReach.Centre * s, PatchLift, 0f)));
    }

    private static Mesh BuildRim(bool onRight)
    {
        float s = onRight ? -1f : 1f;
        float half = SprayReach.Depth * 0.5f;
        var along = MeshGen.Box(SprayReach.Length, 0.02f, RimWidth);
        var across = MeshGen.Box(RimWidth, 0.02f, SprayReach.Depth);
        return MeshGen.Merge("Spray Rim",
            MeshGen.Part.At(along, new Vector3(SprayReach.Centre * s, PatchLift, half - RimWidth * 0.5f)),
            MeshGen.Part.At(along, new Vector3(SprayReach.Centre * s, PatchLift, -half + RimWidth * 0.5f)),
            MeshGen.Part.At(across, new Vector3(SprayReach.Near * s + RimWidth * 0.5f * s, PatchLift, 0f)),
            MeshGen.Part.At(across, new Vector3(SprayReach.Far * s - RimWidth * 0.5f * s, PatchLift, 0f)));
    }

    private static MeshFilter Draw(GameObject go, Mesh mesh, Material material, Vector3? at = null)
    {
        if (at.HasValue) go.Transform.LocalPosition = at.Value;
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return filter;
    }
}
