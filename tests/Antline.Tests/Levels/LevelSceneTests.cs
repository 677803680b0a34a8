/*
 * Loads level files through LevelRun, which gives each test its own headless game over a scratch
 * copy of the content, and inspects the scene that results. One test breaks a file and checks that
 * the old scene survives, one follows the progress of a load, and a theory compares each shipped
 * level's scene with its parsed file. The last adds a target sheet to a level, starts play and
 * measures how the mesh and its scale change as the leader runs through.
 */
namespace Antline.Tests.Levels;

/// <summary>Level files loaded by key through the content loader, as the scene flow loads them.</summary>
public class LevelSceneTests
{
    public static TheoryData<string> Keys => LevelContent.KeyData();

    [Fact]
    public void A_broken_level_fails_its_load_with_the_file_field_and_reason_and_the_previous_scene_stays()
    {
        using var run = new LevelRun();
        var before = World.Current.Scenes.Active;
        // Replace returns the text unchanged when nothing matches, so this relies on the good
        // level spelling its first obstacle exactly this way; otherwise the level would load and
        // the test would fail.
        var broken = LevelFileFaultTests.Good.Replace("\"kind\": \"Knife\"", "\"kind\": \"Saw\"");
        var key = run.WriteLevel("broken", broken);

        // Load asserts only that the operation ended, and a failed load ends too, so success or
        // failure is left to the caller to check.
        var op = run.Load(key);

        Assert.False(op.Succeeded);
        var error = Assert.IsType<ContentLoadException>(op.Error);
        Assert.Equal(key, error.Key);
        Assert.Contains("levels/broken.json: obstacles[0].kind: \"Saw\" is not one of Knife, Spray, Hand, FlySwatter", error.Message);
        Assert.Same(before, World.Current.Scenes.Active);
        Assert.NotNull(GameObject.Find(LevelRun.FirstObjectName));
        var persistent = World.Current.Scenes.Persistent;
        // Apart from the persistent scene just one may be loaded, so a half-built level left
        // beside the old scene is caught.
        Assert.Single(World.Current.Scenes.Loaded, s => s != persistent);
        // Inactive objects are included, since a camera left over from the failed build might not
        // be active.
        Assert.Null(EngineObject.FindFirstObjectByType<CameraFollow>(includeInactive: true));
        // A few more frames show that no delayed activation swaps the scene after the failure.
        run.Host.Step(5);
        Assert.Same(before, World.Current.Scenes.Active);
    }

    [Fact]
    public void A_level_builds_over_several_frames_with_the_progress_rising_before_it_replaces_the_previous_scene()
    {
        using var run = new LevelRun();
        var progress = new List<float>();
        var op = run.Load("levels/level-14", progress);

        Assert.True(op.Succeeded, op.Error?.Message);
        // Progress is sampled once after each step. The samples before the first at 0.9 or more
        // count as building, and at least five are needed to show that the work is spread over
        // frames.
        var building = progress.TakeWhile(p => p < 0.9f).ToList();
        Assert.True(building.Count >= 5, $"built in {building.Count} frames: {string.Join(", ", building)}");
        // Equal to its own sorted copy means the progress never falls; repeated values are
        // allowed.
        Assert.Equal(building.Order(), building);
        Assert.Equal(1f, op.Progress);
        Assert.Null(GameObject.Find(LevelRun.FirstObjectName));
        Assert.Same(op.Scene, World.Current.Scenes.Active);
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_level_builds_a_scene_with_its_hub_leader_nest_lift_finish_hud_camera_and_placed_objects(string key)
    {
        using var run = new LevelRun();
        var file = LevelContent.Read(key);
        var op = run.Load(key);
        Assert.True(op.Succeeded, op.Error?.Message);
        run.Host.Step();
        var scene = World.Current.Scenes.Active;
        Assert.Equal(key, scene.Key);

        var hub = Assert.Single(EngineObject.FindObjectsByType<GameEngine>());
        Assert.Same(hub, GameEngine.Instance);
        var leader = Assert.Single(EngineObject.FindObjectsByType<PlayerController>());
        var hud = Assert.Single(EngineObject.FindObjectsByType<EndScreenController>());
        Assert.NotNull(EngineObject.FindFirstObjectByType<Canvas>());
        Assert.Same(hud, hub.endScreenController);
        Assert.Same(hud, leader.endScreenController);
        Assert.Same(hub, leader.ge);
        Assert.Same(leader, hub.player);
        Assert.Equal(new Vector3(file.Leader.X, 0f, file.Leader.Z), leader.Transform.Position);
        // The leader stands still until the start tap, while the speed from the file is already
        // held as its cruising speed.
        Assert.Equal(0f, leader.moveSpeed);
        Assert.Equal(file.Leader.MoveSpeed, leader.CruisingSpeed);

        var nest = hub.antNest;
        Assert.Equal(new Vector3(file.Nest.X, 0f, file.Nest.Z), nest.Transform.Position);
        Assert.True(nest.Transform.ChildCount >= 2);
        // The lift is checked by position as well as name: it must be the nest's second child.
        Assert.Equal("Lift", nest.Transform.GetChild(1).Name);
        // Searched from the scene's roots with inactive children included, so a second finish
        // collider would fail even if switched off.
        var finish = Assert.Single(scene.Roots.SelectMany(r => r.GetComponentsInChildren<Collider>(true)), c => c.CompareTag("Finish"));
        Assert.Equal(file.Finish.Z, finish.Transform.Position.Z);

        // The template must stay inactive, or it would stand in the scene as an ant beyond the
        // file's count.
        Assert.False(hub.antTemplate.ActiveInHierarchy);
        Assert.NotNull(hub.antTemplate.GetComponent<Ant>());
        Assert.Equal(file.Ants.Count, leader.Crowd.Count);
        Assert.Equal(file.Ants.Count.ToString(), leader.countText.Text);

        var camera = Camera.Main;
        Assert.NotNull(camera);
        var follow = camera!.GetComponent<CameraFollow>();
        Assert.NotNull(follow);
        Assert.Same(leader.Transform, follow!.leader);
        Assert.Same(nest.Transform, follow.nest);
        Assert.NotNull(EngineObject.FindFirstObjectByType<Light>());

        var targets = EngineObject.FindObjectsByType<TargetDeform>();
        Assert.Equal(file.Decorations.Count(d => d.Kind == DecorationKind.Target), targets.Count);
        Assert.All(targets, t => Assert.Same(leader.GameObject, t.player));
        // The slapping hands are posed hands too; the decorations are the others.
        Assert.Equal(file.Decorations.Count(d => d.Kind == DecorationKind.Hand),
            EngineObject.FindObjectsByType<HandAnimatorManager>().Count(h => h.GetComponent<Obstacle>() is null));
        // Both sides are sorted because the order in which objects are found need not match the
        // file's. The kind is read from the object's name: "A (B)" splits into "A ", "B" and "",
        // and index 1 gives "B".
        Assert.Equal(file.Food.Select(f => (f.Kind.ToString(), f.Pieces, f.EatCount, f.RodCandy, f.X, f.Z)).Order(),
            EngineObject.FindObjectsByType<Food>().Select(f => (f.Name.Split('(', ')')[1], f.foodPieces.Count, f.eatCount, f.rodCandy, f.Transform.Position.X, f.Transform.Position.Z)).Order());
        Assert.All(EngineObject.FindObjectsByType<Food>(), f => Assert.True(f.CompareTag("Food")));
        Assert.Equal(file.Obstacles.Select(o => (o.Kind, o.OnRight, o.X, o.Z)).Order(),
            EngineObject.FindObjectsByType<Obstacle>().Select(o => (o.obstacleType, o.onRight, o.Transform.Position.X, o.Transform.Position.Z)).Order());
        Assert.Equal(file.Coins.Select(c => (c.Value, c.X, c.Z)).Order(),
            EngineObject.FindObjectsByType<Coin>().Select(c => (c.value, c.Transform.Position.X, c.Transform.Position.Z)).Order());
        // Only decorations that have a pulse in the file are expected to carry the component, with
        // the same loops, end scale and duration.
        var pulses = file.Decorations.Where(d => d.ScaleUpDown is not null).Select(d => (d.ScaleUpDown!.NumberOfLoops, d.ScaleUpDown.EndScaleValue, d.ScaleUpDown.Duration));
        Assert.Equal(pulses.Order(), EngineObject.FindObjectsByType<ScaleUpDown>().Select(p => (p.numberOfLoops, p.endScaleValue, p.duration)).Order());
        Assert.Equal(file.Decorations.Count(d => d.Shake), EngineObject.FindObjectsByType<Shake>().Count);
    }

    [Fact]
    public void The_leader_running_through_a_target_sheet_dents_it_forward_where_it_passed_and_nowhere_else()
    {
        // The sheet is inserted at the head of the decorations list, at z 6 on the leader's way,
        // and its trailing comma joins it to the entries that follow.
        using var run = new LevelRun(r => r.WriteLevel("target", LevelFileFaultTests.Good.Replace(
            "\"decorations\": [", "\"decorations\": [ { \"kind\": \"Target\", \"x\": 0, \"z\": 6, \"width\": 4, \"power\": 3 },")));
        Assert.True(run.Load("levels/target").Succeeded);
        run.Host.Step();
        var sheet = Assert.Single(EngineObject.FindObjectsByType<TargetDeform>());
        var mesh = sheet.GetComponent<MeshFilter>()!.Mesh!;
        // The dent is in the mesh; the sheet's wobble is its placement's, so both are read in its resting placement.
        var rest = Matrix4x4.CreateFromQuaternion(sheet.Transform.Rotation) * Matrix4x4.CreateTranslation(sheet.Transform.Position);
        // ToArray takes the positions now; a lazy query would run only after the dent and might
        // find no difference.
        var before = mesh.Vertices.Select(v => Vector3.Transform(v, rest)).ToArray();
        var leader = PlayerController.Instance;
        // Moved off centre to x 1, so that a dent made at the sheet's middle instead of at the
        // leader would fail the range check below.
        leader.Transform.Position = new Vector3(1f, 0f, leader.Transform.Position.Z);
        EndScreenController.Instance.TappedToStart();
        var heights = new List<float>();
        run.Host.RunUntil(() =>
        {
            // The stop condition doubles as a sampler, recording the sheet's height each time it
            // is evaluated until the leader is 2 past the sheet.
            heights.Add(sheet.Transform.LocalScale.Y);
            return leader.Transform.Position.Z > 8f;
        }, 600, "the leader passes the sheet");

        var after = mesh.Vertices.Select(v => Vector3.Transform(v, rest)).ToArray();
        // The small threshold keeps rounding noise from counting as movement.
        var moved = Enumerable.Range(0, after.Length).Where(i => Vector3.Distance(before[i], after[i]) > 1e-4f).ToList();
        Assert.NotEmpty(moved);
        Assert.All(moved, i =>
        {
            // The band is 0.3 to either side of the leader's x of 1.
            Assert.InRange(before[i].X, 0.7f, 1.3f);          // only where the leader went through
            Assert.True(after[i].Z > before[i].Z, "a dent goes the way the leader runs");
        });
        // Pushed through, the jelly wobbles: taller and thinner, then shorter and wider, dying away.
        var wobble = sheet.GetComponent<JellyWobble>()!;
        Assert.InRange(wobble.SinceKick, 0f, 1f);
        // Both extremes are required, so a sheet that only stretched or only squashed would fail.
        Assert.True(heights.Max() > 1.04f && heights.Min() < 0.96f, $"the sheet's height only went from {heights.Min()} to {heights.Max()}");
    }
}
