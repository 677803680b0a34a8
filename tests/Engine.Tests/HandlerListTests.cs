/*
 * Pins how HandlerList behaves when it changes, nests or throws in the middle of a raise. Handlers
 * write to a list or a sum, so the tests can see who was called, in what order and with which
 * value. The last test repeats adding, raising and removing under an allocation counter.
 */
namespace Engine.Tests;

public class HandlerListTests
{
    [Fact]
    public void Handlers_are_called_in_the_order_added_and_the_last_equal_one_is_removed()
    {
        var calls = new List<string>();
        var list = new HandlerList<int>();
        Action<int> a = v => calls.Add("a" + v), b = v => calls.Add("b" + v);
        list.Add(a);
        list.Add(b);
        list.Add(a);
        list.Add(null);
        list.Raise(1);
        // The list is a, b, a and the null was ignored. Removing the last a leaves a, b, so the
        // next raise gives a2, b2; removing the first would give b2, a2.
        Assert.True(list.Remove(a));
        Assert.False(list.Remove(v => { }));
        list.Raise(2);

        Assert.Equal(["a1", "b1", "a1", "a2", "b2"], calls);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void A_handler_added_during_a_raise_waits_for_the_next_and_one_removed_is_not_called_after_removal()
    {
        var calls = new List<string>();
        var list = new HandlerList<int>(capacity: 2);
        Action<int> late = v => calls.Add("late" + v);
        Action<int> second = v => calls.Add("second" + v);
        Action<int> first = v =>
        {
            calls.Add("first" + v);
            // Only the value 1 changes the list. Without this guard the raise of 10 below would
            // start another, without end.
            if (v != 1) return;
            // Past the capacity: the list grows while it is being walked.
            list.Add(late);
            list.Add(late);
            list.Remove(second);
            // A raise inside a raise sees the list as it stands now.
            list.Raise(10);
        };
        list.Add(first);
        list.Add(second);

        list.Raise(1);
        // The inner raise sees first, late, late. Back in the outer one, second is already removed
        // and both late entries are too new, so nothing follows.
        Assert.Equal(["first1", "first10", "late10", "late10"], calls);
        calls.Clear();
        list.Raise(2);
        Assert.Equal(["first2", "late2", "late2"], calls);
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void A_throwing_handler_ends_the_raise_and_leaves_the_list_whole()
    {
        var calls = new List<int>();
        var list = new HandlerList<int>();
        Action<int> after = calls.Add;
        Action<int> thrower = v =>
        {
            list.Remove(after);
            throw new InvalidOperationException("boom");
        };
        // This delegate equals "after", having the same target and method. When the thrower
        // removes "after", the last equal entry goes and this first one stays, so the next raise
        // still records 2.
        list.Add(calls.Add);
        list.Add(thrower);
        list.Add(after);

        Assert.Throws<InvalidOperationException>(() => list.Raise(1));
        Assert.Equal([1], calls);
        Assert.Equal(2, list.Count);
        list.Remove(thrower);
        list.Raise(2);
        Assert.Equal([1, 2], calls);
    }

    [Fact]
    public void Adding_and_removing_within_the_capacity_allocates_nothing()
    {
        var list = new HandlerList<int>();
        // Room for the 64 handlers and the remover, so the list never has to grow while
        // allocations are counted.
        list.EnsureCapacity(65);
        var handlers = new Action<int>[64];
        int sum = 0;
        // The delegates are created before counting starts, as creating them allocates. They share
        // one target and method and so are equal: removing handlers[5] takes the last of them, and
        // 63 remain whichever goes.
        for (int i = 0; i < handlers.Length; i++) handlers[i] = v => sum += v;
        Action<int> remover = _ => list.Remove(handlers[5]);

        // Counts this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 3; round++)
        {
            list.Add(remover);
            foreach (var h in handlers) list.Add(h);
            list.Raise(1);
            list.Remove(remover);
            list.Raise(1);
            foreach (var h in handlers) list.Remove(h);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, list.Count);
        Assert.Equal(65, list.Capacity);
        // The remover comes first and drops one handler before it is reached, so both raises of a
        // round call 63: 3 x 2 x 63 = 378.
        Assert.Equal(3 * 2 * 63, sum);
        Assert.Equal(0, allocated);
    }
}
