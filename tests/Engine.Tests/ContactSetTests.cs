/*
 * Checks how a contact set turns the pairs found in one round into enter and exit reports. Step
 * drives a whole round in the order the set needs: BeginFinding, one Found per pair, then Commit,
 * which compares the round with the pairs already held. Pairs unpacks the ulong keys in Enters and
 * Exits into slot tuples that asserts can compare. Two tests also change the set between rounds,
 * with EndTouching or Remove, and check that the next commit does not report those pairs.
 */
namespace Engine.Tests;

public class ContactSetTests
{
    /// <summary>
    /// Keeps the order of the span, so an equality check on the result also checks the order of the
    /// reports.
    /// </summary>
    private static (int, int)[] Pairs(ReadOnlySpan<ulong> keys)
    {
        var pairs = new (int, int)[keys.Length];
        for (int i = 0; i < keys.Length; i++) pairs[i] = (ContactSet.Low(keys[i]), ContactSet.High(keys[i]));
        return pairs;
    }

    /// <summary>
    /// With no pairs this is still a full round: an empty finding is committed, so every pair held
    /// before it exits.
    /// </summary>
    private static void Step(ContactSet set, params (int A, int B)[] found)
    {
        set.BeginFinding();
        foreach (var (a, b) in found) set.Found(a, b);
        set.Commit();
    }

    [Fact]
    public void A_pair_is_the_same_whichever_side_comes_first_and_is_kept_low_slot_first()
    {
        Assert.Equal(ContactSet.Key(3, 9), ContactSet.Key(9, 3));
        var set = new ContactSet();
        Step(set, (9, 3));
        Assert.Equal(new[] { (3, 9) }, Pairs(set.Enters));
        Assert.True(set.Contains(3, 9));
        Assert.True(set.Contains(9, 3));
    }

    [Fact]
    public void A_commit_reports_exits_then_enters_each_in_key_order_and_a_pair_found_twice_once()
    {
        var set = new ContactSet();
        Step(set, (5, 6), (1, 2), (3, 4));
        Assert.Equal(new[] { (1, 2), (3, 4), (5, 6) }, Pairs(set.Enters));
        Assert.Empty(Pairs(set.Exits));

        // Held so far: (1, 2), (3, 4), (5, 6). Only (1, 2) is not found again and exits; (4, 3) is
        // the held (3, 4) turned round, and (0, 9) counts once, so the count is 3 - 1 + 2 = 4.
        Step(set, (7, 8), (4, 3), (0, 9), (0, 9), (5, 6));
        Assert.Equal(new[] { (1, 2) }, Pairs(set.Exits));
        Assert.Equal(new[] { (0, 9), (7, 8) }, Pairs(set.Enters));
        Assert.Equal(4, set.Count);

        Step(set);
        Assert.Equal(new[] { (0, 9), (3, 4), (5, 6), (7, 8) }, Pairs(set.Exits));
        Assert.Empty(Pairs(set.Enters));
        Assert.Equal(0, set.Count);
    }

    [Fact]
    public void A_pair_that_stays_reports_nothing()
    {
        var set = new ContactSet();
        Step(set, (1, 2));
        for (int i = 0; i < 3; i++)
        {
            Step(set, (2, 1));
            Assert.Empty(Pairs(set.Enters));
            Assert.Empty(Pairs(set.Exits));
            Assert.Equal(1, set.Count);
        }
    }

    [Fact]
    public void A_volume_never_pairs_with_itself()
    {
        var set = new ContactSet();
        // Calls the set directly rather than through Step, so the exception is pinned to Found and
        // cannot come from Commit.
        set.BeginFinding();
        Assert.Throws<ArgumentException>(() => set.Found(4, 4));
    }

    [Fact]
    public void Ending_the_contacts_of_dead_slots_reports_each_once_and_keeps_the_rest()
    {
        var set = new ContactSet();
        Step(set, (0, 1), (1, 2), (2, 3), (0, 3));
        var state = new ColliderState[4];
        // The array is indexed by slot: with slot 1 dead, (0, 1) and (1, 2) must end, while (2, 3)
        // and (0, 3) touch only live slots.
        state[1].Dead = true;
        set.EndTouching(state);
        Assert.Equal(new[] { (0, 1), (1, 2) }, Pairs(set.Exits));
        Assert.False(set.Contains(0, 1));
        Assert.True(set.Contains(2, 3));
        Assert.Equal(2, set.Count);

        // The next commit does not report them again.
        Step(set, (2, 3), (0, 3));
        Assert.Empty(Pairs(set.Exits));
        Assert.Empty(Pairs(set.Enters));
    }

    [Fact]
    public void A_removed_pair_is_gone_without_a_report_and_removing_a_missing_one_changes_nothing()
    {
        var set = new ContactSet();
        Step(set, (0, 1), (2, 3));
        set.Remove(1, 0);
        set.Remove(5, 6);
        Assert.Equal(1, set.Count);
        Assert.False(set.Contains(0, 1));
        Step(set, (2, 3));
        Assert.Empty(Pairs(set.Exits));
    }

    [Fact]
    public void Many_pairs_grow_the_buffers_and_keep_the_order()
    {
        var set = new ContactSet();
        var found = new List<(int, int)>();
        // Pairs go in from (200, 199) down to (1, 0), high slot first, so the ascending order
        // checked below has to come from the set itself.
        for (int i = 199; i >= 0; i--) found.Add((i + 1, i));
        Step(set, found.ToArray());
        Assert.Equal(200, set.Count);
        var enters = Pairs(set.Enters);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => (i, i + 1)), enters);
    }
}
