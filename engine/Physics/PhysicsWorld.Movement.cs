/*
 * Advances the registered bodies by one step, before SyncShapes reads their transforms. Velocity
 * is updated first, and the new velocity then moves the body.
 */
namespace Engine;

/// <summary>Moving the bodies within a step: kinematic targets, forces, drag, gravity, the table.</summary>
public sealed partial class PhysicsWorld
{
    private void MoveBodies(float dt)
    {
        var gravity = Gravity;
        float ground = GroundHeight;
        // Moving a transform runs no game code, so the bodies stay as they are through the walk.
        var states = _bodyState;
        int count = _bodyCount;
        for (int i = 0; i < count; i++)
        {
            if (i + CacheHint.Distance < count) CacheHint.Prefetch(states[i + CacheHint.Distance].Transform);
            ref var rb = ref states[i];
            var t = rb.Transform;
            if (rb.Kinematic)
            {
                if (rb.HasMove) { t.Position = rb.MovePosition; rb.HasMove = false; }
                if (rb.HasTurn) { t.Rotation = rb.MoveRotation; rb.HasTurn = false; }
            }
            else
            {
                // A pending MovePosition replaces the starting point; velocity is still applied on
                // top of it.
                var start = rb.HasMove ? rb.MovePosition : t.Position;
                float invMass = 1f / rb.Mass;
                var accel = rb.Force * invMass + rb.Acceleration;
                if (rb.UseGravity) accel += gravity;
                var v = rb.Velocity + accel * dt + rb.Impulse * invMass + rb.VelocityChange;
                // Dividing cannot reverse the motion: drag 2 with dt 0.5 halves the velocity.
                if (rb.Drag > 0f) v /= 1f + rb.Drag * dt;
                var p = start + v * dt;
                if (p.Y < ground)
                {
                    p.Y = ground;
                    if (v.Y < 0f) v.Y = 0f;
                }
                rb.Velocity = v;
                // A body resting on the ground is pulled below it, clamped back to its start and
                // so not written.
                if (rb.HasMove || p != start) t.Position = p;
                rb.HasMove = false;
                if (rb.HasTurn) { t.Rotation = rb.MoveRotation; rb.HasTurn = false; }
            }
            // Cleared for kinematic bodies too, so ignored forces do not act later if the body
            // turns dynamic.
            rb.Force = rb.Acceleration = rb.Impulse = rb.VelocityChange = Vector3.Zero;
        }
    }
}
