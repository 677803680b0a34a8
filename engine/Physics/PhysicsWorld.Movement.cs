namespace Engine;

/// <summary>Moving the bodies within a step: kinematic targets, forces, drag, gravity, the table.</summary>
public sealed partial class PhysicsWorld
{
    private void MoveBodies(float dt)
    {
        var gravity = Gravity;
        float ground = GroundHeight;
        var bodies = _bodies;
        int count = _bodyCount;
        for (int i = 0; i < count; i++)
        {
            // The body a few places ahead, and the transform of one nearer, whose body has arrived by now.
            if (i + CacheHint.Distance < count) CacheHint.Prefetch(bodies[i + CacheHint.Distance]);
            if (i + CacheHint.Distance / 2 < count) CacheHint.Prefetch(bodies[i + CacheHint.Distance / 2]!._transform);
            var rb = bodies[i]!;
            var t = rb._transform!;
            if (rb.IsKinematic)
            {
                if (rb._hasMove) { t.Position = rb._movePosition; rb._hasMove = false; }
                if (rb._hasTurn) { t.Rotation = rb._moveRotation; rb._hasTurn = false; }
            }
            else
            {
                var start = rb._hasMove ? rb._movePosition : t.Position;
                float invMass = 1f / rb.Mass;
                var accel = rb._force * invMass + rb._acceleration;
                if (rb.UseGravity) accel += gravity;
                var v = rb._velocity + accel * dt + rb._impulse * invMass + rb._velocityChange;
                if (rb.Drag > 0f) v /= 1f + rb.Drag * dt;
                var p = start + v * dt;
                if (p.Y < ground)
                {
                    p.Y = ground;
                    if (v.Y < 0f) v.Y = 0f;
                }
                rb._velocity = v;
                if (rb._hasMove || p != start) t.Position = p;
                rb._hasMove = false;
                if (rb._hasTurn) { t.Rotation = rb._moveRotation; rb._hasTurn = false; }
            }
            rb._force = rb._acceleration = rb._impulse = rb._velocityChange = Vector3.Zero;
        }
    }
}
