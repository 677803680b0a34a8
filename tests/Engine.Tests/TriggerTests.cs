/*
 * Checks trigger contacts by building small scenes, stepping a host and comparing the enter and
 * exit messages it returns. A test hands a scene callback to Bodies.Start, which has run it by the
 * time it returns, then changes objects and calls Run, whose result covers only the steps of that
 * call. A message names the receiver first, so "food exit ant" was heard by food. Most lists are
 * sorted before comparison, which leaves the order within a step open unless a test looks at it.
 * The two later classes cover offset volume centres and rebuilds of the static grid.
 */
namespace Engine.Tests;

public class TriggerTests
{
    [Fact]
    public void A_body_passing_through_a_volume_reports_one_enter_and_one_exit_to_each_side()
    {
        // The scene callback assigns this before Start returns, so the code after Start can use it
        // without a null check.
        Rigidbody body = null!;
        using var host = Bodies.Start(() =>
        {
            Bodies.Volume("food", Vector3.Zero, radius: 1f);
            body = Bodies.Body("ant", new Vector3(-5, 0, 0));
        });
        Assert.Empty(host.Run());

        var reports = new List<string>();
        // Steps of 0.5 are exact in binary, so the loop makes 13 stops and does reach 3. Messages
        // are sorted only within their own step, which keeps the enters ahead of the exits in the
        // full list; a repeated enter while the ant is still inside would make that list too long.
        for (float x = -3f; x <= 3f; x += 0.5f)
        {
            body.MovePosition(new Vector3(x, 0, 0));
            reports.AddRange(host.Run().Order());
        }
        Assert.Equal(new[] { "ant enter food", "food enter ant", "ant exit food", "food exit ant" }, reports);
    }

    /// <summary>
    /// Each row holds a label for the failure message, a scene builder and whether contact is
    /// expected. The builders stay unrun until the theory passes them to Start, so their objects
    /// and layer rules are made during that test's own start-up. Objects must be called "a" and
    /// "b", because the theory compares those names.
    /// </summary>
    public static TheoryData<string, Action, bool> Pairs => new()
    {
        { "a kinematic body in a static volume", () => { Bodies.Volume("a", Vector3.Zero); Bodies.Body("b", Vector3.Zero); }, true },
        { "a dynamic body in a static volume", () => { Bodies.Volume("a", Vector3.Zero); Bodies.Body("b", Vector3.Zero, kinematic: false); }, true },
        { "two kinematic bodies", () => { Bodies.Body("a", Vector3.Zero); Bodies.Body("b", new Vector3(0.5f, 0, 0)); }, true },
        { "two static volumes", () => { Bodies.Volume("a", Vector3.Zero); Bodies.Volume("b", new Vector3(0.5f, 0, 0)); }, false },
        { "a static volume and a body whose rigid body is disabled", () => { Bodies.Volume("a", Vector3.Zero); Bodies.Body("b", Vector3.Zero).Enabled = false; }, false },
        { "layers that ignore each other", () => { Physics.IgnoreLayerCollision(3, 4); Bodies.Volume("a", Vector3.Zero, layer: 3); Bodies.Body("b", Vector3.Zero, layer: 4); }, false },
        { "a crowd layer that ignores itself", () => { Physics.IgnoreLayerCollision(5, 5); Bodies.Body("a", Vector3.Zero, layer: 5); Bodies.Body("b", Vector3.Zero, layer: 5); }, false },
        { "ignoring other layers leaves this pair alone", () => { Physics.IgnoreLayerCollision(3, 5); Bodies.Volume("a", Vector3.Zero, layer: 3); Bodies.Body("b", Vector3.Zero, layer: 4); }, true },
        { "apart by a hair", () => { Bodies.Volume("a", Vector3.Zero, radius: 1f); Bodies.Body("b", new Vector3(1.51f, 0, 0), radius: 0.5f); }, false },
        { "two volumes of one body", () =>
            {
                // The child has its own recorder and collider, so a contact would be heard if one
                // were made. Both colliders belong to the rigid body on "a", though, and volumes
                // of the same body don't meet, even when they overlap.
                var rb = Bodies.Body("a", Vector3.Zero);
                var child = new GameObject("b", rb.Transform);
                child.AddComponent<TriggerRecorder>();
                child.AddComponent<SphereCollider>();
            }, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Contacts_are_reported_only_where_a_body_meets_a_volume_on_layers_that_meet(string what, Action build, bool reported)
    {
        using var host = Bodies.Start(build);
        // Three steps rather than one, so that an overlap which reported its enter again on later
        // steps would break the exact two-message comparison.
        var reports = host.Run(3);
        if (reported) Assert.Equal(new[] { "a enter b", "b enter a" }, reports.Order());
        else Assert.True(reports.Count == 0, $"{what}: {string.Join(", ", reports)}");
    }

    [Fact]
    public void A_volume_on_a_child_belongs_to_the_parents_body_and_reports_to_both_objects()
    {
        // The ant has a body but no collider, and the feelers have a collider but no body of their
        // own. The wall therefore hears one enter, naming the collider's object, while the other
        // side hears it twice: on the collider's object and on the object that holds the body.
        using var host = Bodies.Start(() =>
        {
            Bodies.Volume("wall", Vector3.Zero);
            var root = new GameObject("ant");
            root.AddComponent<TriggerRecorder>();
            root.AddComponent<Rigidbody>().IsKinematic = true;
            var feelers = new GameObject("feelers", root.Transform);
            feelers.AddComponent<TriggerRecorder>();
            feelers.AddComponent<SphereCollider>();
        });
        var reports = host.Run();
        Assert.Equal(new[] { "ant enter wall", "feelers enter wall", "wall enter feelers" }, reports.Order());
        var feelers = GameObject.Find("feelers")!.GetComponent<SphereCollider>()!;
        var body = GameObject.Find("ant")!.GetComponent<Rigidbody>()!;
        // The collider finds its body by way of its parent, which is why the contact counts as a
        // body meeting a static volume and not as two static volumes.
        Assert.Same(body, feelers.AttachedRigidbody);

        // Moving the body carries the child volume out.
        body.MovePosition(new Vector3(0, 0, 5));
        Assert.Equal(new[] { "ant exit wall", "feelers exit wall", "wall exit feelers" }, host.Run().Order());
    }

    /// <summary>
    /// Throws from its enter callback, to show that one failing receiver doesn't stop the dispatch
    /// to the others.
    /// </summary>
    private sealed class Grumpy : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("no entry");
    }

    [Fact]
    public void A_callback_that_throws_is_reported_and_the_other_receivers_still_hear_the_contact_once()
    {
        using var host = Bodies.Start(() =>
        {
            // Grumpy sits on the same object as food's recorder, so "food enter ant" can only
            // arrive if dispatch goes on to the other components of that object after the throw.
            Bodies.Volume("food", Vector3.Zero).GameObject.AddComponent<Grumpy>();
            Bodies.Body("ant", Vector3.Zero);
        });
        // With rethrowing left on, the exception would surface from Run and end the test; switched
        // off, it goes to the log, where the test looks for it.
        host.RethrowExceptions = false;
        Assert.Equal(new[] { "ant enter food", "food enter ant" }, host.Run().Order());
        Assert.True(Log.Contains(LogLevel.Error, "no entry"));
        // The contact counts as begun in spite of the exception. Were it not recorded, these three
        // steps would try the enter again and return messages.
        Assert.Empty(host.Run(3));
    }

    [Fact]
    public void Moving_a_volume_under_a_new_parent_changes_the_body_it_belongs_to()
    {
        SphereCollider loose = null!;
        Rigidbody rb = null!;
        using var host = Bodies.Start(() =>
        {
            Bodies.Volume("wall", Vector3.Zero);
            // Overlaps the wall from the start, but neither volume has a body, so the first Run
            // has to be empty.
            loose = Bodies.Volume("stick", Vector3.Zero, radius: 0.2f);
            rb = new GameObject("carrier").AddComponent<Rigidbody>();
            rb.IsKinematic = true;
        });
        Assert.Empty(host.Run());

        // The attached body is checked before any step runs, so it must follow the hierarchy at
        // once. The carrier has no recorder, which is why only the stick and the wall speak.
        loose.Transform.SetParent(rb.Transform);
        Assert.Same(rb, loose.AttachedRigidbody);
        Assert.Equal(new[] { "stick enter wall", "wall enter stick" }, host.Run().Order());

        // Without a parent the stick is a static volume again. It still overlaps the wall, so the
        // exit comes from the change of body and not from distance.
        loose.Transform.SetParent(null);
        Assert.Null(loose.AttachedRigidbody);
        Assert.Equal(new[] { "stick exit wall", "wall exit stick" }, host.Run().Order());
    }

    /// <summary>
    /// Each row ends a running contact in one way and lists, already sorted, the exits that should
    /// follow. Disabling or destroying only a component leaves its object active, so both sides
    /// still hear the exit; deactivating or destroying the whole object silences that side. With
    /// the rigid body gone, two static volumes remain, and those don't meet.
    /// </summary>
    public static TheoryData<string, Action<Rigidbody, SphereCollider>, string[]> Endings => new()
    {
        // The side that stays active hears the exit; a switched-off object hears nothing more.
        { "the body's volume is disabled", (rb, v) => rb.GetComponent<SphereCollider>()!.Enabled = false, new[] { "ant exit food", "food exit ant" } },
        { "the static volume is disabled", (rb, v) => v.Enabled = false, new[] { "ant exit food", "food exit ant" } },
        { "the body's object is deactivated", (rb, v) => rb.GameObject.SetActive(false), new[] { "food exit ant" } },
        { "the volume's parent is deactivated", (rb, v) => v.Transform.Parent!.GameObject.SetActive(false), new[] { "ant exit food" } },
        { "the body's object is destroyed", (rb, v) => EngineObject.Destroy(rb.GameObject), new[] { "food exit ant" } },
        { "the volume component is destroyed", (rb, v) => EngineObject.Destroy(v), new[] { "ant exit food", "food exit ant" } },
        { "the rigid body is disabled", (rb, v) => rb.Enabled = false, new[] { "ant exit food", "food exit ant" } },
        { "the rigid body is destroyed", (rb, v) => EngineObject.Destroy(rb), new[] { "ant exit food", "food exit ant" } },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Switching_off_one_side_ends_the_contact_with_one_exit_and_no_re_enter(string what, Action<Rigidbody, SphereCollider> end, string[] exits)
    {
        Rigidbody rb = null!;
        SphereCollider volume = null!;
        using var host = Bodies.Start(() =>
        {
            // Gives the food a parent, which the row that deactivates the volume's parent needs;
            // without it, Parent would be null there.
            var holder = new GameObject("holder");
            volume = Bodies.Volume("food", Vector3.Zero);
            volume.Transform.SetParent(holder.Transform);
            rb = Bodies.Body("ant", Vector3.Zero);
        });
        // Makes sure the contact has begun, with one message for each side, before the row's
        // action ends it.
        Assert.Equal(2, host.Run().Count);

        end(rb, volume);
        // Five steps are gathered into one list, so a second exit or a new enter on a later step
        // would lengthen it and fail the comparison. The label is passed as the message to tell
        // which row failed.
        Assert.True(exits.SequenceEqual(host.Run(5).Order()), what);
    }

    [Fact]
    public void A_disabled_volume_stays_silent_until_it_is_enabled_again()
    {
        SphereCollider volume = null!;
        using var host = Bodies.Start(() =>
        {
            volume = Bodies.Volume("food", Vector3.Zero);
            Bodies.Body("ant", Vector3.Zero);
        });
        host.Run();
        volume.Enabled = false;
        Assert.Equal(new[] { "ant exit food", "food exit ant" }, host.Run().Order());
        // The volumes still overlap during these ten steps, so silence shows that a disabled
        // volume takes no part in contacts.
        Assert.Empty(host.Run(10));
        volume.Enabled = true;
        Assert.Equal(new[] { "ant enter food", "food enter ant" }, host.Run().Order());
    }

    [Fact]
    public void Switching_a_volume_off_and_on_between_steps_reports_the_exit_before_the_new_enter()
    {
        SphereCollider volume = null!;
        using var host = Bodies.Start(() =>
        {
            volume = Bodies.Volume("food", Vector3.Zero);
            Bodies.Body("ant", Vector3.Zero);
        });
        host.Run();
        // No step runs between the two assignments, so the engine can't learn of the gap by
        // looking at the state at the next step alone: the volume is enabled before and after. The
        // old contact must still end and a new one begin, which makes four messages.
        volume.Enabled = false;
        volume.Enabled = true;
        var reports = host.Run();
        Assert.Equal(4, reports.Count);
        // The list is left unsorted here, because the order is what is being tested: both exits
        // first, then both enters.
        Assert.All(reports.Take(2), r => Assert.Contains(" exit ", r));
        Assert.All(reports.Skip(2), r => Assert.Contains(" enter ", r));
    }

    [Fact]
    public void Ignoring_a_layer_pair_during_a_contact_ends_it_with_an_exit()
    {
        using var host = Bodies.Start(() =>
        {
            Bodies.Volume("food", Vector3.Zero, layer: 2);
            Bodies.Body("ant", Vector3.Zero, layer: 7);
        });
        host.Run();
        // The pair is set as (7, 2), read as (2, 7) and cleared as (2, 7), so the rule must hold
        // whichever layer is named first. Nothing moves in between; the exit and the new enter
        // come from the rule alone.
        Physics.IgnoreLayerCollision(7, 2);
        Assert.True(Physics.GetIgnoreLayerCollision(2, 7));
        Assert.Equal(new[] { "ant exit food", "food exit ant" }, host.Run().Order());
        Physics.IgnoreLayerCollision(2, 7, ignore: false);
        Assert.Equal(new[] { "ant enter food", "food enter ant" }, host.Run().Order());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moving_one_side_to_a_layer_that_does_not_meet_ends_the_contact_and_moving_it_back_begins_it(bool movingTheBody)
    {
        Rigidbody ant = null!;
        SphereCollider food = null!;
        using var host = Bodies.Start(() =>
        {
            // Layer 3 meets neither side's layer.
            Physics.IgnoreLayerCollision(3, 2);
            Physics.IgnoreLayerCollision(3, 7);
            food = Bodies.Volume("food", Vector3.Zero, layer: 2);
            ant = Bodies.Body("ant", Vector3.Zero, layer: 7);
        });
        Assert.Equal(new[] { "ant enter food", "food enter ant" }, host.Run().Order());
        // The same steps run with either side moved, so a layer change must be noticed on a body
        // as well as on a static volume.
        var moved = movingTheBody ? ant.GameObject : food.GameObject;
        int home = moved.Layer;
        moved.Layer = 3;
        Assert.Equal(new[] { "ant exit food", "food exit ant" }, host.Run().Order());
        // A further step in the layer that doesn't meet must stay silent, so the exit isn't
        // repeated while the volumes still overlap.
        Assert.Empty(host.Run());
        moved.Layer = home;
        Assert.Equal(new[] { "ant enter food", "food enter ant" }, host.Run().Order());
    }

    [Fact]
    public void Callbacks_that_destroy_create_and_switch_off_bodies_mid_dispatch_keep_every_report_paired()
    {
        // Counts the dropped coins. It supplies their names, coin3 up to coin8, and stops the
        // dropping at six.
        var coins = new List<SphereCollider>();
        using var host = Bodies.Start(() =>
        {
            // Each coin destroys itself on its first contact and drops a new coin on top of the ant.
            for (int i = 0; i < 3; i++)
            {
                var coin = Bodies.Volume("coin" + i, new Vector3(i * 0.1f, 0, 0));
                coin.GetComponent<TriggerRecorder>()!.OnEnter = other =>
                {
                    // Destroys the coin while its own contact is being dispatched. The dropped
                    // coin gets no OnEnter handler, so it doesn't destroy itself or drop another,
                    // and the chain ends there.
                    EngineObject.Destroy(coin.GameObject);
                    if (coins.Count < 6)
                    {
                        var spawned = Bodies.Volume("coin" + (3 + coins.Count), other.Transform.Position);
                        coins.Add(spawned);
                    }
                };
            }
            // The ant switches off the second ant's volume on its first contact, before that pair is reported.
            var ant = Bodies.Body("ant", Vector3.Zero);
            var other = Bodies.Body("zant", new Vector3(0.2f, 0, 0));
            ant.GetComponent<TriggerRecorder>()!.OnEnter = c =>
            {
                var v = other.GetComponent<SphereCollider>()!;
                // The check lets the handler run again for the ant's later contacts without
                // switching off a volume that is already off.
                if (v.Enabled) v.Enabled = false;
            };
        });

        var all = host.Run(8);
        // Replacing the verb with "|" turns "ant enter coin0" and "ant exit coin0" into the same
        // key, "ant|coin0", so exits can be looked up among the enters. An enter without an exit
        // is allowed, since a contact may still be running or its receiver may be gone.
        var enters = all.Where(r => r.Contains(" enter ")).Select(r => r.Replace(" enter ", "|")).ToList();
        var exits = all.Where(r => r.Contains(" exit ")).Select(r => r.Replace(" exit ", "|")).ToList();
        Assert.NotEmpty(enters);
        // Nobody hears of the same contact twice, and no exit arrives for a contact that never began.
        Assert.Equal(enters.Count, enters.Distinct().Count());
        Assert.Equal(exits.Count, exits.Distinct().Count());
        Assert.All(exits, e => Assert.Contains(e, enters));
        // The second ant overlaps the first from the start, but its volume is off before their
        // pair is reported, so it must appear neither as receiver nor as the other side.
        Assert.DoesNotContain(all, r => r.Contains("zant"));
        // The dropped coins were found by later steps.
        Assert.Contains(all, r => r.StartsWith("coin3 enter ant"));
    }

    public static TheoryData<string, Action, bool> Shapes => new()
    {
        { "sphere radius grows with the largest scale axis", () =>
            {
                // The largest scale, 4, makes the radius 0.5 * 4 = 2. With b's 0.1 that reaches
                // 2.1, just past the distance of 2.05; unscaled, the reach would be only 0.6.
                var v = Bodies.Volume("a", new Vector3(0, 2.05f, 0), radius: 0.5f);
                v.Transform.LocalScale = new Vector3(1, 4, 1);
                Bodies.Body("b", Vector3.Zero, radius: 0.1f);
            }, true },
        { "sphere centre is placed by the object's transform", () =>
            {
                var v = Bodies.Volume("a", new Vector3(10, 0, 0), radius: 0.5f);
                // The offset is scaled to (0, 0, 2), turned by 90 degrees about Y to (2, 0, 0) and
                // added to the position, which puts the centre at (12, 0, 0), right on b.
                v.Center = new Vector3(0, 0, 1);
                v.Transform.EulerAngles = new Vector3(0, 90, 0);
                v.Transform.LocalScale = new Vector3(2, 2, 2);
                Bodies.Body("b", new Vector3(12, 0, 0), radius: 0.1f);
            }, true },
        { "sphere without the offset would miss", () =>
            {
                // The same scene without offset and turn: the scaled radius 1 plus 0.1 falls short
                // of the distance 2, so the row above can only pass through its offset.
                var v = Bodies.Volume("a", new Vector3(10, 0, 0), radius: 0.5f);
                v.Transform.LocalScale = new Vector3(2, 2, 2);
                Bodies.Body("b", new Vector3(12, 0, 0), radius: 0.1f);
            }, false },
        { "long box turned 45 degrees reaches along its diagonal", () =>
            {
                Bodies.Box("a", Vector3.Zero, new Vector3(6, 1, 1), new Vector3(0, 45, 0));
                // The turn points the box's long axis along (1, 0, -1). This point lies about 2.55
                // along that axis, inside the half length of 3.
                Bodies.Body("b", new Vector3(1.8f, 0, -1.8f), radius: 0.1f);
            }, true },
        { "long box turned 45 degrees misses its bounding-box corner", () =>
            {
                Bodies.Box("a", Vector3.Zero, new Vector3(6, 1, 1), new Vector3(0, 45, 0));
                // Mirrored to the other diagonal, the point is about 2.55 from the long axis,
                // against a half width of 0.5 plus 0.1. It still lies inside the axis-aligned
                // bounds, which reach about 2.47 each way, so a test of bounds alone would report
                // a contact.
                Bodies.Body("b", new Vector3(1.8f, 0, 1.8f), radius: 0.1f);
            }, false },
        { "box size scales with the object", () =>
            {
                var box = Bodies.Box("a", Vector3.Zero, Vector3.One);
                box.Transform.LocalScale = new Vector3(1, 1, 10);
                // The scaled half depth is 5, which covers 4.5; the unscaled half depth of 0.5
                // would miss.
                Bodies.Body("b", new Vector3(0, 0, 4.5f), radius: 0.1f);
            }, true },
        { "sphere touches a box corner", () =>
            {
                Bodies.Box("a", Vector3.Zero, new Vector3(2, 2, 2));
                // The nearest corner is (1, 1, 1), at a distance of √0.75, about 0.866. A radius
                // of 0.9 reaches it.
                Bodies.Body("b", new Vector3(1.5f, 1.5f, 1.5f), radius: 0.9f);
            }, true },
        { "sphere near a box corner, outside", () =>
            {
                Bodies.Box("a", Vector3.Zero, new Vector3(2, 2, 2));
                // A radius of 0.8 is below 0.866 and misses, although it exceeds the 0.5 gap on
                // each single axis, so comparing axis by axis would wrongly report a contact.
                Bodies.Body("b", new Vector3(1.5f, 1.5f, 1.5f), radius: 0.8f);
            }, false },
        { "crossed boxes overlap", () =>
            {
                Bodies.Box("a", Vector3.Zero, new Vector3(4, 0.2f, 0.2f));
                // The boxes cross like a plus sign and neither has a corner inside the other, so
                // looking for contained corners would find nothing.
                var b = Bodies.Box("b", Vector3.Zero, new Vector3(4, 0.2f, 0.2f), new Vector3(0, 90, 0));
                // One of the two boxes needs a body, or the pair would count as two static volumes
                // and stay silent whatever their shapes.
                b.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            }, true },
        { "turned boxes whose bounds overlap but whose faces are apart", () =>
            {
                Bodies.Box("a", Vector3.Zero, Vector3.One, new Vector3(0, 45, 0));
                // The centres are 0.75 * √2, about 1.06, apart along a shared face normal, and the
                // two half sizes add up to 1, so a thin gap remains.
                var b = Bodies.Box("b", new Vector3(0.75f, 0, 0.75f), Vector3.One, new Vector3(0, 45, 0));
                b.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            }, false },
        { "turned boxes whose faces meet", () =>
            {
                Bodies.Box("a", Vector3.Zero, Vector3.One, new Vector3(0, 45, 0));
                // Here the distance along the normal is 0.7 * √2, about 0.99, just under 1, so the
                // faces overlap slightly.
                var b = Bodies.Box("b", new Vector3(0.7f, 0, 0.7f), Vector3.One, new Vector3(0, 45, 0));
                b.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            }, true },
        { "tilted boxes apart only across two edges", () => CrossedEdges(2.9f), false },
        { "tilted boxes crossing at two edges", () => CrossedEdges(2.7f), true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Volumes_use_their_world_placement_turn_and_scale(string what, Action build, bool overlap)
    {
        using var host = Bodies.Start(build);
        var reports = host.Run();
        // Only a's message is looked for, because these rows are about geometry; who hears a
        // contact is checked by the tests above.
        Assert.True(overlap == reports.Contains("a enter b"), $"{what}: {string.Join(", ", reports)}");
    }

    /// <summary>
    /// Two cubes (half size 1) turned so that an edge of each faces the other, the whole pair tilted
    /// by 30 degrees: at a centre distance above 2√2 only the axis across both edges separates them.
    /// </summary>
    private static void CrossedEdges(float distance)
    {
        // The tilt is applied to both turns and to the offset between the centres, so the pair
        // moves as one rigid piece and its separating axis isn't a world axis.
        var tilt = EulerMath.FromEuler(30, 0, 0);
        var a = Bodies.Box("a", Vector3.Zero, new Vector3(2, 2, 2));
        // The right-hand turn acts first: it stands the cube on an edge, reaching √2 towards b,
        // and the tilt follows. Box b is turned about X instead, so its facing edge runs across
        // this one. At 2.9 the face normals still show overlap, with a projected distance of about
        // 2.05 against a reach of about 2.71, so an edge-against-edge axis has to be tested to
        // find the gap.
        a.Transform.Rotation = tilt * EulerMath.FromEuler(0, 0, 45);
        var b = Bodies.Box("b", Vector3.Transform(new Vector3(0, distance, 0), tilt), new Vector3(2, 2, 2));
        b.Transform.Rotation = tilt * EulerMath.FromEuler(45, 0, 0);
        b.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
    }

    [Fact]
    public void Changing_a_volume_size_takes_effect_at_the_next_step()
    {
        SphereCollider v = null!;
        using var host = Bodies.Start(() =>
        {
            v = Bodies.Volume("a", Vector3.Zero, radius: 0.5f);
            Bodies.Body("b", new Vector3(2, 0, 0), radius: 0.5f);
        });
        Assert.Empty(host.Run());
        // The reach grows from 0.5 + 0.5 = 1 to 1.6 + 0.5 = 2.1, past the distance of 2, although
        // neither object has moved.
        v.Radius = 1.6f;
        Assert.Contains("a enter b", host.Run());
    }

    [Fact]
    public void A_volume_without_a_body_that_moves_onto_a_resting_body_reports_like_a_moving_body()
    {
        SphereCollider spray = null!;
        using var host = Bodies.Start(() =>
        {
            spray = Bodies.Volume("spray", new Vector3(0, 0, 30));
            Bodies.Volume("wall", new Vector3(0, 0, -30));
            Bodies.Body("ant", Vector3.Zero);
        });
        Assert.Empty(host.Run());
        // The ant stays where it is and the spray has no body, so the contact can be found only if
        // the moved static volume is noticed.
        spray.Transform.Position = new Vector3(0.5f, 0, 0);
        Assert.Equal(new[] { "ant enter spray", "spray enter ant" }, host.Run().Order());
        spray.Transform.Position = new Vector3(0, 0, 30);
        Assert.Equal(new[] { "ant exit spray", "spray exit ant" }, host.Run().Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_broad_phase_finds_exactly_the_pairs_a_full_comparison_finds(bool farOutpost)
    {
        // The fixed seed makes the same scene on every run, so a failing pair can be reproduced.
        var rnd = new Random(7);
        var statics = new List<(Vector3 P, float R)>();
        var bodies = new List<(Vector3 P, float R)>();
        var found = new HashSet<(string, string)>();
        using var host = Bodies.Start(() =>
        {
            for (int i = 0; i < 150; i++)
            {
                // Negative coordinates, cell-straddling sizes and a few volumes far larger than a cell.
                var p = new Vector3(rnd.NextSingle() * 60 - 30, rnd.NextSingle() * 4 - 2, rnd.NextSingle() * 60 - 30);
                float r = i % 50 == 0 ? 15f : 0.2f + rnd.NextSingle() * 2.5f;
                // The lists keep the placement the test asked for, and an object's number is its
                // index in the list. The expected pairs are worked out from these values, without
                // asking the engine.
                statics.Add((p, r));
                Bodies.Volume("s" + i, p, r);
            }
            if (farOutpost)
            {
                // Volumes this far apart make the static grid coarsen its cells to stay small.
                var p = new Vector3(9000, 0, -7000);
                Bodies.Volume("s" + statics.Count, p, 1f);
                statics.Add((p, 1f));
                // Placed 0.5 from the far volume with a joint reach of 1.2, so the coarsened grid
                // has a pair to find out there too.
                Bodies.Body("b" + bodies.Count, p + new Vector3(0.5f, 0, 0), 0.2f, layer: 1);
                bodies.Add((p + new Vector3(0.5f, 0, 0), 0.2f));
            }
            for (int i = 0; i < 300; i++)
            {
                var p = new Vector3(rnd.NextSingle() * 60 - 30, rnd.NextSingle() * 4 - 2, rnd.NextSingle() * 60 - 30);
                float r = i % 100 == 0 ? 9f : 0.1f + rnd.NextSingle();
                Bodies.Body("b" + bodies.Count, p, r, layer: 1);
                bodies.Add((p, r));
            }
        });
        var reports = host.Run();
        foreach (var r in reports)
        {
            var parts = r.Split(" enter ");
            // A body against a static volume is reported from both sides, and only the body's
            // message is kept. Two bodies give one entry in each direction, which matches the
            // expected set, where the inner loop also visits both orders.
            if (parts[0].StartsWith('b')) found.Add((parts[0], parts[1]));
        }

        var expected = new HashSet<(string, string)>();
        for (int i = 0; i < bodies.Count; i++)
        {
            for (int j = 0; j < statics.Count; j++)
                if (Vector3.Distance(bodies[i].P, statics[j].P) <= bodies[i].R + statics[j].R) expected.Add(("b" + i, "s" + j));
            for (int j = 0; j < bodies.Count; j++)
                if (j != i && Vector3.Distance(bodies[i].P, bodies[j].P) <= bodies[i].R + bodies[j].R) expected.Add(("b" + i, "b" + j));
        }
        // Guards against a scene so sparse that two nearly empty sets would agree and prove
        // little.
        Assert.True(expected.Count > 100, "the scene should be dense enough to matter");
        Assert.Equal(expected.OrderBy(p => p).ToList(), found.OrderBy(p => p).ToList());
    }

    [Fact]
    public void OverlapSphere_lists_enabled_volumes_on_the_asked_layers()
    {
        using var host = Bodies.Start(() =>
        {
            Bodies.Volume("near", new Vector3(1, 0, 0), radius: 0.5f, layer: 1);
            Bodies.Volume("other layer", new Vector3(-1, 0, 0), radius: 0.5f, layer: 2);
            Bodies.Box("box", new Vector3(0, 0, 2), Vector3.One, layer: 1);
            Bodies.Volume("far", new Vector3(9, 0, 0), radius: 0.5f, layer: 1);
            Bodies.Volume("off", Vector3.Zero, layer: 1).Enabled = false;
        });
        // No step has run since the scene was built. The sphere reaches 1.6: the box's near face
        // lies at 2 - 0.5 = 1.5 and counts, "far" is out of reach, and "off" is left out although
        // it sits at the very centre.
        var names = Physics.OverlapSphere(Vector3.Zero, 1.6f).Select(c => c.Name).Order().ToArray();
        Assert.Equal(new[] { "box", "near", "other layer" }, names);
        // The last argument is a bit mask, not a layer number: 1 << 1 picks layer 1 and drops
        // "other layer".
        Assert.Equal(new[] { "box", "near" }, Physics.OverlapSphere(Vector3.Zero, 1.6f, 1 << 1).Select(c => c.Name).Order().ToArray());

        // Between steps the query sees where objects are now.
        GameObject.Find("far")!.Transform.Position = new Vector3(0, 0, -1);
        // Has more room than the four expected hits, so the returned count isn't limited by the
        // buffer's length.
        var buffer = new Collider[8];
        Assert.Equal(4, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1.6f, buffer));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    public void Layer_numbers_outside_0_to_31_are_refused(int a, int b)
    {
        using var host = Bodies.Start(() => { });
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(a, b));
        // Each row has one number out of range, either a below 0 or b above 31; the expression
        // picks that one for the layer property, which must refuse it as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => { new GameObject("x").Layer = a < 0 ? a : b; });
    }
}

/// <summary>
/// Compares the centre that physics uses for an offset sphere with the one its transform's matrix
/// gives, over 200 steps of changing placement.
/// </summary>
public class VolumeOffsetTests
{
    [Fact]
    public void A_root_volume_with_an_offset_is_centred_exactly_where_its_world_matrix_puts_the_offset_while_it_slides_turns_and_grows()
    {
        SphereCollider volume = null!;
        using var host = Bodies.Start(() =>
        {
            var body = Bodies.Body("ant", new Vector3(0.3f, 0f, -2f), radius: 4f, kinematic: false);
            // The body isn't kinematic, so gravity would add a fall of its own to the movement the
            // loop prescribes.
            body.UseGravity = false;
            body.Transform.LocalScale = new Vector3(0.04f);
            body.Transform.EulerAngles = new Vector3(0f, 17f, 0f);
            volume = body.GetComponent<SphereCollider>()!;
            volume.Center = new Vector3(1.7f, 0f, -3.1f);
        });
        var t = volume.Transform;
        var rng = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            // Mostly sliding; now and then a turn, a new size or a new offset.
            t.Position += new Vector3(rng.NextSingle() * 0.01f, 0f, 0.058333f);
            // At i = 0 all three conditions hold, so the first step changes turn, size and offset
            // together; later they mostly change on separate steps, which would expose a centre
            // kept from before a single change.
            if (i % 37 == 0) t.EulerAngles = new Vector3(0f, rng.NextSingle() * 360f, 0f);
            if (i % 53 == 0) t.LocalScale = new Vector3(0.04f + rng.NextSingle() * 0.01f);
            if (i % 71 == 0) volume.Center = new Vector3(rng.NextSingle() * 3f, 0f, -rng.NextSingle() * 3f);
            host.Run();
            // The comparison has no tolerance, so both sides must agree to the last bit. A centre
            // that is mathematically equal but calculated in another order could round differently
            // and fail.
            Assert.Equal(Vector3.Transform(volume.Center, t.LocalToWorldMatrix), World.Current.Physics.WorldCenterOf(volume));
        }
    }
}

/// <summary>
/// Uses the physics world's build counter to tell whether a change to a static volume costs a
/// rebuild of the grid.
/// </summary>
public class StaticGridTests
{
    [Fact]
    public void Turning_a_volume_in_place_keeps_the_static_grid_and_moving_it_rebuilds_it_once()
    {
        SphereCollider spinning = null!, sliding = null!;
        Rigidbody body = null!;
        using var host = Bodies.Start(() =>
        {
            spinning = Bodies.Volume("coin", new Vector3(0, 0, 5));
            sliding = Bodies.Volume("knife", new Vector3(0, 0, 20));
            body = Bodies.Body("ant", new Vector3(0, 0, 9));
        });
        // Lets the first step build the grid before the counter is read. The checks below are
        // relative to that reading, so they don't depend on how many builds start-up takes.
        host.Run();
        var physics = World.Current.Physics;
        int builds = physics.StaticGridBuilds;

        // A sphere turning about its centre covers the same space: nothing to rebuild.
        for (int i = 0; i < 10; i++)
        {
            spinning.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
            host.Run();
        }
        Assert.Equal(builds, physics.StaticGridBuilds);

        // A volume that moves needs the grid again, and is found where it went.
        sliding.Transform.Position = new Vector3(0, 0, 9);
        // The knife lands on the ant's position. The step must rebuild once and also use the new
        // grid for this same step's contacts, or the enter would be missing.
        var reports = host.Run();
        Assert.Equal(builds + 1, physics.StaticGridBuilds);
        Assert.Contains("ant enter knife", reports);
    }
}
