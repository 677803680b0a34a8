/*
 * Checks how keys and pointer buttons drive a posed hand. A key asks for a pose number, which the
 * manager keeps in currentState, passes to the animator as "State" and uses to show only the
 * objects listed under that number. Start builds a hand with four pose objects under three
 * numbers, and the tests press keys, step frames and compare the number with the visible objects.
 */
using Antline;

namespace Antline.Tests.Items;

public class HandAnimatorManagerTests
{
    private sealed class Hand
    {
        public HandAnimatorManager Manager = null!;
        public Animator Animator = null!;
        public GameObject Pose3 = null!, Pose4a = null!, Pose4b = null!, Pose100 = null!;
        /// <summary>
        /// Names are joined in a fixed order, so the expected strings do not depend on the order in
        /// which objects were shown.
        /// </summary>
        public string Visible => string.Join(" ", new[] { Pose3, Pose4a, Pose4b, Pose100 }.Where(g => g.ActiveSelf).Select(g => g.Name));
    }

    private static (HeadlessHost, Hand) Start()
    {
        var hand = new Hand();
        var host = HeadlessHost.StartWith(_ =>
        {
            var go = new GameObject("Hand");
            hand.Animator = go.AddComponent<Animator>();
            hand.Animator.Controller = new AnimatorController()
                .AddInt("State").AddBool("Action").AddBool("Hold").AddState("Idle");
            hand.Pose3 = new GameObject("p3", go.Transform);
            hand.Pose4a = new GameObject("p4a", go.Transform);
            hand.Pose4b = new GameObject("p4b", go.Transform);
            hand.Pose100 = new GameObject("p100", go.Transform);
            // Only this object starts hidden. Applying pose 100 on the first frame must therefore
            // show it and also hide the other three.
            hand.Pose100.SetActive(false);
            hand.Manager = go.AddComponent<HandAnimatorManager>();
            hand.Manager.stateModels = new[]
            {
                new StateModel { stateNumber = 3, go = hand.Pose3 },
                new StateModel { stateNumber = 4, go = hand.Pose4a },
                new StateModel { stateNumber = 4, go = hand.Pose4b },
                new StateModel { stateNumber = 100, go = hand.Pose100 },
            };
        });
        return (host, hand);
    }

    [Theory]
    [InlineData("", 100, "p100")]                 // pose 100 is applied on the first frame
    [InlineData("Alpha3", 3, "p3")]
    [InlineData("Alpha4", 4, "p4a p4b")]          // every entry of the asked pose shows
    [InlineData("Alpha3 I", 100, "p100")]
    [InlineData("BackQuote", 0, "")]
    [InlineData("Alpha9", 9, "")]
    [InlineData("Alpha0", 10, "")]
    [InlineData("Alpha1 Alpha8", 8, "")]
    public void Keys_pick_the_pose_and_show_only_its_objects(string keys, int state, string visible)
    {
        var (host, hand) = Start();
        using (host)
        {
            host.Step();
            foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                host.PressKey(Enum.Parse<Key>(k)).Step();
            Assert.Equal(state, hand.Manager.currentState);
            Assert.Equal(state, hand.Animator.GetInteger("State"));
            Assert.Equal(visible, hand.Visible);
        }
    }

    [Fact]
    public void Two_keys_in_one_frame_take_the_first_in_order()
    {
        var (host, hand) = Start();
        using (host)
        {
            host.KeyDown(Key.I).KeyDown(Key.Alpha2).Step();
            Assert.Equal(2, hand.Manager.currentState);
        }
    }

    [Fact]
    public void The_same_pose_asked_again_is_not_applied_again()
    {
        var (host, hand) = Start();
        using (host)
        {
            host.Step();
            host.PressKey(Key.Alpha3).Step(2);
            hand.Pose4a.SetActive(true); // shown by hand: only a fresh switch would hide it
            host.PressKey(Key.Alpha3).Step(2);
            Assert.True(hand.Pose4a.ActiveSelf);
            // Going to pose 4 and back to 3 makes a real change of state, so the objects are set
            // afresh and the one shown by hand is hidden.
            host.PressKey(Key.Alpha4).PressKey(Key.Alpha3).Step(3);
            Assert.False(hand.Pose4a.ActiveSelf);
        }
    }

    [Fact]
    public void Pointer_buttons_drive_action_and_hold()
    {
        var (host, hand) = Start();
        using (host)
        {
            host.Step();
            Assert.False(hand.Animator.GetBool("Action"));
            host.PointerDown(new Vector2(10, 10)).Step();
            Assert.True(hand.Animator.GetBool("Action"));
            Assert.False(hand.Animator.GetBool("Hold"));
            // Button 0 drives "Action" and button 1 drives "Hold". Releasing one and pressing the
            // other in the same frame must change both flags.
            host.PointerDown(new Vector2(10, 10), button: 1).PointerUp(0).Step();
            Assert.False(hand.Animator.GetBool("Action"));
            Assert.True(hand.Animator.GetBool("Hold"));
        }
    }

    [Fact]
    public void An_empty_pose_list_still_sets_the_animator()
    {
        var (host, hand) = Start();
        using (host)
        {
            // The list is emptied before the first frame, so no switch touches an object and all
            // keep the visibility they were built with: p100 hidden, the others shown.
            hand.Manager.stateModels = Array.Empty<StateModel>();
            host.PressKey(Key.Alpha5).Step();
            Assert.Equal(5, hand.Animator.GetInteger("State"));
            Assert.Equal("p3 p4a p4b", hand.Visible);
        }
    }
}
