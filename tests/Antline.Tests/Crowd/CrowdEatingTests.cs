/*
 * Covers eating from the single ant up to the whole crowd, along with the figure that draws it. An
 * ant first touches a food volume and remembers it; the hub's food signal then sets it eating with
 * false and sends it walking again with true. The single-ant tests raise that signal themselves,
 * while the crowd test uses a real food and lets the game run its course. The figure tests check
 * the detail meshes and that the pose follows the animator.
 */
using Antline;

namespace Antline.Tests.Crowd;

public class CrowdEatingTests
{
    [Fact]
    public void An_ant_at_food_turns_to_it_and_eats_and_walks_on_facing_the_run_when_the_food_is_done()
    {
        using var level = CrowdLevel.Start();
        // On the leader's own spot the ant is not pulled, so it turns on the spot.
        var ant = level.PlaceAnt(Vector3.Zero);
        // The centre is 2 units away and the radius 2.2, so the volume just reaches over the ant's
        // body while leaving a clear direction to turn to.
        var food = level.PlaceFoodVolume(ant.body!.Position + new Vector3(2f, 0f, 0f), radius: 2.2f);
        level.Steps(1);
        Assert.True(ant.IsEating);
        Assert.Same(food, ant.LastFood);

        // Touching the food only marks the ant as eating; the animation and the turn wait for this
        // signal.
        level.Hub.AntsOnFood(false);
        level.Steps(1);
        Assert.Equal("Eat", ant.anim.CurrentStateName);
        level.Seconds(0.26f);
        var toFood = food.Transform.Position - ant.Transform.Position;
        // Yaw is measured from +Z towards +X, hence X before Z in Atan2: food straight along +X
        // gives 90 degrees. Wrapping matches the 0 to 360 range that the rotation is compared in.
        float expectedYaw = EulerMath.Wrap360(MathF.Atan2(toFood.X, toFood.Z) * EulerMath.Rad2Deg);
        var facing = EulerMath.ToEuler(ant.Transform.Rotation);
        Assert.Equal(expectedYaw, facing.Y, 0);
        // The food's height must not tilt the ant, so pitch and roll stay at zero.
        Assert.Equal(0f, facing.X, 3);
        Assert.Equal(0f, facing.Z, 3);

        // Eating, the ant keeps its turn instead of copying the leader's facing.
        level.Seconds(0.2f);
        Assert.Equal(expectedYaw, EulerMath.ToEuler(ant.Transform.Rotation).Y, 0);

        level.Hub.AntsOnFood(true);
        level.Steps(1);
        Assert.False(ant.IsEating);
        Assert.Null(ant.LastFood);
        Assert.Equal("Walk", ant.anim.CurrentStateName);
        level.Seconds(0.26f);
        // A dot product near 1 means the two rotations are the same, so the ant faces along the
        // run again.
        Assert.True(Quaternion.Dot(Quaternion.Identity, ant.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void A_food_signal_for_an_ant_without_food_does_nothing()
    {
        using var level = CrowdLevel.Start();
        var ant = level.PlaceAnt(new Vector3(-1f, 0f, -1f));
        level.Steps(2);
        // The state is recorded and compared later, so the test doesn't depend on which animation
        // an idle ant plays.
        var state = ant.anim.CurrentStateName;
        level.Hub.AntsOnFood(false);
        level.Seconds(0.3f);
        Assert.Equal(state, ant.anim.CurrentStateName);
        Assert.Equal(Quaternion.Identity, ant.Transform.Rotation);
        level.Hub.AntsOnFood(true);
        level.Seconds(0.3f);
        Assert.Equal(state, ant.anim.CurrentStateName);
        Assert.False(ant.IsEating);
    }

    [Fact]
    public void The_ant_figure_has_a_full_body_a_coarser_one_a_hundred_triangle_one_and_a_card_with_every_part_in_each()
    {
        var figure = AntTemplates.AntFigure.Figure;
        Assert.Equal(3, figure.Details.Count);
        Assert.True(figure.Details[0].Mesh.TriangleCount > 1000);
        Assert.InRange(figure.Details[1].Mesh.TriangleCount, 300, 800);
        Assert.InRange(figure.Details[2].Mesh.TriangleCount, 80, 130);
        Assert.InRange(figure.Card.TriangleCount, 2, 16);
        // The thresholds must fall from one detail to the next, so that a coarser mesh takes over
        // as the ant gets smaller on screen.
        Assert.True(figure.Details[0].MinScreenHeight > figure.Details[1].MinScreenHeight);
        Assert.True(figure.Details[1].MinScreenHeight > figure.Details[2].MinScreenHeight);
        // Both bodies carry all four parts (body, head, abdomen, legs B), so the walk and the knife look the same at any distance.
        foreach (var detail in figure.Details)
            Assert.Equal([0f, 1f, 2f, 3f], detail.Mesh.Uvs!.Select(uv => uv.X).Distinct().Order());
    }

    [Fact]
    public void The_ant_is_one_object_whose_figure_walks_and_eats_with_its_animator()
    {
        using var level = CrowdLevel.Start();
        var ant = level.PlaceAnt(new Vector3(-1f, 0f, -1f));
        var figure = ant.body!;
        // Drawn from per-object data: no body parts to move, only the three waiting children.
        Assert.Same(ant.GetComponent<FigureRenderer>(), figure);
        Assert.Equal(3, ant.Transform.ChildCount);
        Assert.All(ant.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));

        // Sixteen different times in sixteen steps prove that the walk advances on every step and
        // never stalls or repeats a pose time.
        var times = new HashSet<float>();
        for (int i = 0; i < 16; i++)
        {
            level.Steps(1);
            Assert.Equal(0, figure.Pose.Clip);
            times.Add(figure.Pose.Time);
        }
        Assert.Equal(16, times.Count);

        level.PlaceFoodVolume(figure.Position, radius: 1f);
        level.Steps(1);
        level.Hub.AntsOnFood(false);
        level.Steps(5);
        Assert.Equal("Eat", ant.anim.CurrentStateName);
        Assert.Equal(1, figure.Pose.Clip);
        // The clip number is looked up by name as well, which ties the figure's clip order to the
        // animator's state names.
        Assert.Equal("Eat", AntTemplates.AntFigure.Figure.Clips[figure.Pose.Clip].Name);
    }

    [Fact]
    public void The_crowd_halts_at_a_food_eats_it_breeds_its_ants_and_runs_on_at_its_old_speed()
    {
        using var level = CrowdLevel.Start();
        var leader = level.Leader;
        var ants = new List<Ant>();
        // Four ants side by side at x = -0.3, -0.1, 0.1 and 0.3, just behind the leader.
        for (int i = 0; i < 4; i++) ants.Add(level.PlaceAnt(new Vector3(-0.3f + 0.2f * i, 0f, -0.5f)));
        var food = FoodTemplates.Create(FoodKind.Apple, pieces: 3, eatCount: 5);
        food.Transform.Position = new Vector3(0f, 0f, 3f);

        level.TapToStart();
        float slowest = float.MaxValue;
        int eating = 0;
        level.Host.RunUntil(() =>
        {
            // The condition doubles as a sampler while the level runs. Speeds count only past z =
            // 1, so the lowest one reflects the halt at the food and not the start.
            if (leader.Transform.Position.Z > 1f) slowest = MathF.Min(slowest, leader.moveSpeed);
            eating = Math.Max(eating, ants.Count(a => a.IsEating && a.anim.CurrentStateName == "Eat"));
            return food.IsDestroyed;
        }, 400, "the food to be eaten up", CrowdLevel.Step);

        Assert.Equal(0f, slowest, 3);
        Assert.True(eating > 0);
        level.Seconds(0.2f);
        // Four ants plus the five the food breeds make nine.
        Assert.Equal(9, leader.Crowd.Count);
        Assert.Equal("9", leader.countText.Text);
        Assert.All(leader.Crowd, a => Assert.False(a.IsEating));
        // About 0.6 seconds after the food is gone the leader must be back at cruising speed.
        level.Seconds(0.4f);
        Assert.Equal(CrowdLevel.Cruise, leader.moveSpeed, 3);
        Assert.All(ants, a => Assert.Equal("Walk", a.anim.CurrentStateName));
    }
}
