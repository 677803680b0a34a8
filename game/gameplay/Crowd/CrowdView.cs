using Engine;

namespace Antline;

/// <summary>
/// How much of the crowd a camera shows: each listed ant's body is taken where it is drawn (its
/// figure's place in the formation, not the ant's origin), as a box around the figure's bounding
/// sphere, and counts when that box lies whole inside the screen.
/// </summary>
public static class CrowdView
{
    /// <summary>
    /// The share (0..1) of <paramref name="leader"/>'s listed ants whose drawn bodies lie whole on
    /// <paramref name="camera"/>'s screen; 1 for an empty crowd.
    /// </summary>
    public static float ShareWhollyOnScreen(Camera camera, PlayerController leader)
    {
        var crowd = leader.Crowd;
        if (crowd.Count == 0) return 1f;
        int inside = 0;
        for (int i = 0; i < crowd.Count; i++)
            if (IsWhollyOnScreen(camera, crowd[i])) inside++;
        return inside / (float)crowd.Count;
    }

    /// <summary>True when the body of <paramref name="ant"/> lies whole inside <paramref name="camera"/>'s screen.</summary>
    public static bool IsWhollyOnScreen(Camera camera, Ant ant)
    {
        var (centre, radius) = DrawnBody(ant);
        float w = camera.PixelWidth, h = camera.PixelHeight;
        for (int c = 0; c < 8; c++)
        {
            var corner = centre + new Vector3((c & 1) == 0 ? -radius : radius, (c & 2) == 0 ? -radius : radius, (c & 4) == 0 ? -radius : radius);
            var s = camera.WorldToScreenPoint(corner);
            if (s.Z <= camera.NearClipPlane || s.X < 0f || s.X > w || s.Y < 0f || s.Y > h) return false;
        }
        return true;
    }

    /// <summary>The world centre and radius of the ant's drawn body (the ant's origin when it draws none).</summary>
    public static (Vector3 Centre, float Radius) DrawnBody(Ant ant)
    {
        if (ant.body is not { Figure: { } figure } body) return (ant.Transform.Position, 0f);
        var t = ant.Transform;
        float scale = t.LossyScale.X;
        return (t.TransformPoint(body.LocalPosition + figure.Centre), figure.Radius * scale);
    }
}
