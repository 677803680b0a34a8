/*
 * Checks the two decorations that move by themselves: ScaleUpDown, which pulses an object's scale,
 * and Shake, which turns it about and brings it back to rest. Each test builds one object, steps
 * the host in frames of 1/64 s and compares the transform at chosen times. Both effects start
 * again when their component or object is enabled.
 */
using Antline;

namespace Antline.Tests.Items;

public class DecorTests
{
    /// <summary>
    /// A half-loop lasts 0.5 s and a loop is two of them, so one loop ends at 1 s and two at 2 s.
    /// Zero still plays one half-loop and so ends at the larger scale, while -1 does not end.
    /// </summary>
    [Theory]
    [InlineData(1, "0.5:1.1 1:1 1.5:1 3:1")]             // the defaults: once there and back
    [InlineData(0, "0.5:1.1 1:1.1 3:1.1")]               // a single half-loop: grows and stays
    [InlineData(2, "0.5:1.1 1:1 1.5:1.1 2:1 3:1")]
    [InlineData(-1, "0.5:1.1 1:1 1.5:1.1 10:1 10.5:1.1")] // forever
    public void Scale_pulses_there_and_back_for_its_loops(int loops, string expected)
    {
        ScaleUpDown pulse = null!;
        using var host = ItemScenes.Start(_ =>
        {
            pulse = new GameObject("Star").AddComponent<ScaleUpDown>();
            pulse.numberOfLoops = loops;
        });
        foreach (var point in expected.Split(' '))
        {
            var parts = point.Split(':');
            float at = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            float scale = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            // The points are absolute times, so only the time still missing is stepped: after 0.5,
            // the point at 1 needs another 0.5 s.
            host.StepSeconds(at - (float)host.Time.Time, ItemScenes.Frame);
            Assert.Equal(new Vector3(scale), pulse.Transform.LocalScale, new Vector3Tolerance(0.002f));
        }
    }

    [Fact]
    public void A_pulse_runs_on_when_disabled_and_each_enabling_starts_another()
    {
        ScaleUpDown pulse = null!;
        using var host = ItemScenes.Start(_ => pulse = new GameObject("Star").AddComponent<ScaleUpDown>());
        host.StepSeconds(0.25f, ItemScenes.Frame);
        pulse.Enabled = false;
        host.StepSeconds(0.25f, ItemScenes.Frame);
        Assert.Equal(1.1f, pulse.Transform.LocalScale.X, 3);
        // This lets the first pulse finish, so the 1.1 seen half a second after enabling can only
        // come from a new one.
        host.StepSeconds(1f, ItemScenes.Frame);
        pulse.Enabled = true;
        host.StepSeconds(0.5f, ItemScenes.Frame);
        Assert.Equal(1.1f, pulse.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Shake_turns_the_object_about_for_two_seconds_and_settles_where_it_was()
    {
        Shake shake = null!;
        var rest = EulerMath.FromEuler(0f, 30f, 0f);
        using var host = ItemScenes.Start(_ =>
        {
            shake = new GameObject("Sign").AddComponent<Shake>();
            shake.Transform.LocalRotation = rest;
        });
        float most = 0f;
        while (host.Time.Time < 1.9f)
        {
            host.Step(1, ItemScenes.Frame);
            most = MathF.Max(most, Angle(shake.Transform.LocalRotation, rest));
        }
        // Turns of 10° on three axes together come to about 17°, hence the upper bound of 18; the
        // lower one fails a shake that hardly moves.
        Assert.InRange(most, 3f, 18f); // up to 10° on each axis
        host.StepSeconds(0.2f, ItemScenes.Frame);
        Assert.True(Angle(shake.Transform.LocalRotation, rest) < 0.01f);

        shake.GameObject.SetActive(false);
        shake.GameObject.SetActive(true);
        host.StepSeconds(0.3f, ItemScenes.Frame);
        Assert.True(Angle(shake.Transform.LocalRotation, rest) > 0.5f);
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        // Abs is needed because q and -q are the same rotation. Min keeps rounding from lifting
        // the dot above 1, where Acos would return NaN.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * EulerMath.Rad2Deg;
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash, so every
        /// vector gets the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
