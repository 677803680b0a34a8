using Engine;

namespace Antline;

/// <summary>
/// The decorative hand resting on the table beside the track: a palm with one pose object per
/// pose number (the fingers out or curled), switched by <see cref="HandAnimatorManager"/>, and an
/// animator whose "Action" flag taps the fingers and "Hold" flag presses the palm down.
/// </summary>
public static partial class LevelSceneBuilder
{
    public const string HandWristPath = "Wrist";

    private static readonly Color Skin = new(0.96f, 0.76f, 0.62f);

    /// <summary>Pose numbers and which fingers (thumb, index, middle, ring, little) are out in each.</summary>
    public static readonly IReadOnlyList<(int State, bool[] Out)> HandPoses =
    [
        (0, [false, false, false, false, false]),
        (1, [false, true, false, false, false]),
        (2, [false, true, true, false, false]),
        (3, [false, true, true, true, false]),
        (4, [false, true, true, true, true]),
        (5, [true, true, true, true, true]),
        (6, [true, false, false, false, false]),
        (7, [true, false, false, false, true]),
        (8, [true, true, false, false, false]),
        (9, [true, true, true, false, false]),
        (10, [false, true, false, false, true]),
        (100, [true, true, true, true, true]),
    ];

    private static readonly AnimationClip s_handIdle = new AnimationClip("Idle", 2f).SetFunction([HandWristPath], static (time, t) =>
        t.SetLocalPosition(0, t.RestPosition(0) + new Vector3(0f, 0.015f * MathF.Sin(time / 2f * MathF.Tau), 0f)));

    private static readonly AnimationClip s_handTap = new AnimationClip("Tap", 0.4f).SetFunction([HandWristPath], static (time, t) =>
        t.SetLocalRotation(0, t.RestRotation(0) * EulerMath.FromEuler(-10f * MathF.Abs(MathF.Sin(time / 0.4f * MathF.PI)), 0f, 0f)));

    private static readonly AnimationClip s_handPress = new AnimationClip("Press", 0.5f).SetFunction([HandWristPath], static (time, t) =>
        t.SetLocalScale(0, t.RestScale(0) * new Vector3(1.04f, 0.85f, 1.04f)));

    private static readonly AnimatorController s_handController = new AnimatorController()
        .AddInt("State", 100)
        .AddBool("Action")
        .AddBool("Hold")
        .AddState("Idle", s_handIdle)
        .AddState("Tap", s_handTap)
        .AddState("Press", s_handPress)
        .AddAnyStateTransition("Press", AnimatorCondition.IsTrue("Hold"))
        .AddTransition("Idle", "Tap", AnimatorCondition.IsTrue("Action"))
        .AddTransition("Tap", "Idle", AnimatorCondition.IsFalse("Action"))
        .AddTransition("Press", "Idle", AnimatorCondition.IsFalse("Hold"));

    /// <summary>The mesh of one pose: the palm and the five fingers, each straight out along +z or curled under.</summary>
    public static Mesh HandPoseMesh(bool[] fingersOut, bool resting)
    {
        var parts = new List<MeshGen.Part>
        {
            MeshGen.Part.At(MeshGen.Sphere(0.5f, 14, 8), new Vector3(0f, 0.2f, 0f), Quaternion.Identity, new Vector3(1.25f, 0.42f, 1.3f), Skin),
        };
        var capsule = MeshGen.Capsule(0.11f, 0.62f, 8, 4);
        // Index to little finger across the front of the palm, the thumb out to the side.
        float[] xs = [0.55f, 0.36f, 0.12f, -0.12f, -0.34f];
        float[] lengths = [0.75f, 1f, 1.08f, 1f, 0.82f];
        for (int f = 0; f < 5; f++)
        {
            float length = lengths[f];
            bool thumb = f == 0;
            Vector3 at;
            Quaternion turn;
            if (fingersOut[f])
            {
                float spread = resting ? 0f : (f - 2) * -6f;
                turn = thumb ? EulerMath.FromEuler(90f, 55f, 0f) : EulerMath.FromEuler(resting ? 88f : 80f, spread, 0f);
                at = thumb ? new Vector3(0.78f, 0.16f, 0.15f) : new Vector3(xs[f], 0.16f, 0.62f + 0.3f * length);
            }
            else
            {
                turn = thumb ? EulerMath.FromEuler(90f, -30f, 0f) : EulerMath.FromEuler(160f, 0f, 0f);
                at = thumb ? new Vector3(0.45f, 0.3f, 0.45f) : new Vector3(xs[f], 0.28f, 0.58f);
                length *= 0.55f;
            }
            parts.Add(MeshGen.Part.At(capsule, at, turn, new Vector3(1f, length, 1f), Skin));
        }
        return MeshGen.Merge("Hand Pose", parts.ToArray());
    }

    private static GameObject BuildHand(DecorationSpec d, int index, Transform parent)
    {
        var hand = new GameObject($"Hand {index}", parent);
        hand.Transform.Position = new Vector3(d.X, 0f, d.Z);
        hand.Transform.Rotation = EulerMath.FromEuler(0f, d.Yaw, 0f);
        var wrist = new GameObject(HandWristPath, hand.Transform);
        var models = new StateModel[HandPoses.Count];
        for (int i = 0; i < HandPoses.Count; i++)
        {
            var (state, fingers) = HandPoses[i];
            var pose = Solid($"Pose {state}", HandPoseMesh(fingers, resting: state == 100), Color.White, wrist.Transform, glossiness: 0.35f, specular: 0.2f);
            pose.GetComponent<MeshRenderer>()!.CastsShadow = true;
            // The manager shows the pose it is asked for on its first frame; until then, the resting hand.
            pose.SetActive(state == 100);
            models[i] = new StateModel { stateNumber = state, go = pose };
        }
        hand.AddComponent<Animator>().Controller = s_handController;
        var manager = hand.AddComponent<HandAnimatorManager>();
        manager.stateModels = models;
        return hand;
    }
}
