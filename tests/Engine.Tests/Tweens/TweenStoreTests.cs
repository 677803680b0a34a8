/*
 * Exercises the store that hands out numbered slots for tweens, directly and without a running
 * host. Take gives a slot number, accessors such as Hot and Target reach the slot's data by
 * reference, and Release empties the slot and raises its version. A handle is the pair of slot and
 * version, which is how a stale one is told from a live one after the slot is reused.
 */
using System.Buffers;

namespace Engine.Tests.Tweens;

public class TweenStoreTests
{
    [Fact]
    public void Slots_are_handed_out_lowest_first_and_a_released_slot_is_taken_again_before_a_new_one()
    {
        var store = new TweenStore(16);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { store.Take(), store.Take(), store.Take() });
        store.Release(1);
        // Slots 0 and 2 are still taken. The next Take fills the gap at 1, and the one after it
        // goes on to 3.
        Assert.Equal(2, store.TakenCount);
        Assert.Equal(1, store.Take());
        Assert.Equal(3, store.Take());
    }

    [Fact]
    public void A_full_store_doubles_and_keeps_what_its_taken_slots_hold()
    {
        var store = new TweenStore(16);
        for (int i = 0; i < 16; i++)
        {
            int slot = store.Take();
            // Hot returns a reference, so this writes into the store itself. The slot's own number
            // serves as a value that can be recognised after the store grows.
            store.Hot(slot).Duration = i;
        }
        Assert.Equal(16, store.Capacity);
        // The seventeenth Take finds no free slot, so the store grows from 16 to 32 and hands out
        // the first new one.
        Assert.Equal(16, store.Take());
        Assert.Equal(32, store.Capacity);
        for (int i = 0; i < 16; i++) Assert.Equal(i, store.Hot(i).Duration);
    }

    [Theory]
    [InlineData(0, 16)]
    [InlineData(5, 16)]
    [InlineData(100, 100)]
    public void The_store_has_at_least_sixteen_slots_and_reserving_never_shrinks_it(int asked, int expected)
    {
        var store = new TweenStore(asked);
        Assert.Equal(expected, store.Capacity);
        // Asking for less than the present capacity must leave it alone, both at the minimum of 16
        // and at 100.
        store.Reserve(1);
        Assert.Equal(expected, store.Capacity);
    }

    [Fact]
    public void A_handle_holds_only_until_its_slot_is_released_and_a_default_handle_never_holds()
    {
        var store = new TweenStore(16);
        int slot = store.Take();
        int version = store.Hot(slot).Version;
        Assert.True(store.Holds(slot, version));
        // The slot taken here is 0, so a default handle (slot 0, version 0) points at a taken
        // slot. It is refused only because no taken slot has version 0.
        Assert.False(store.Holds(slot, 0));
        store.Release(slot);
        Assert.False(store.Holds(slot, version));
        Assert.Equal(slot, store.Take());
        // Release raised the version by one, so the new owner of the same slot has a different
        // handle and the old one stays dead.
        Assert.True(store.Holds(slot, version + 1));
        Assert.False(store.Holds(-1, version));
        // The first index past the end, like -1 above, must give false and not throw.
        Assert.False(store.Holds(store.Capacity, 1));
    }

    [Fact]
    public void The_version_wraps_past_the_largest_integer_back_to_one_never_to_zero()
    {
        var store = new TweenStore(16);
        int slot = store.Take();
        // Puts the slot at the edge, where the next raise would overflow. It has to land on 1,
        // since 0 belongs to default handles.
        store.Hot(slot).Version = int.MaxValue;
        store.Release(slot);
        Assert.Equal(1, store.Hot(slot).Version);
    }

    [Fact]
    public void Releasing_clears_what_the_slot_held_and_gives_a_path_back_to_the_pool()
    {
        var store = new TweenStore(16);
        int slot = store.Take();
        var box = new object();
        Action<object?> fn = static _ => { };
        // The array is handed over to the slot below and the test never returns it itself.
        var path = ArrayPool<Vector3>.Shared.Rent(8);
        store.Hot(slot).Flags = TweenFlags.Alive | TweenFlags.HasStart | TweenFlags.HasUpdate | TweenFlags.HasComplete
            | TweenFlags.HasKill | TweenFlags.HasExtra | TweenFlags.Linked;
        store.Target(slot).Target = box;
        store.OnStart(slot) = new TweenCallback { Fn = fn, State = box };
        store.OnUpdate(slot) = new TweenCallback { Fn = fn, State = box };
        store.OnComplete(slot) = new TweenCallback { Fn = fn, State = box };
        store.OnKill(slot) = new TweenCallback { Fn = fn, State = box };
        store.Extra(slot).Path = path;

        store.Release(slot);

        Assert.Equal(TweenFlags.None, store.Hot(slot).Flags);
        Assert.Null(store.Target(slot).Target);
        Assert.Null(store.OnStart(slot).Fn);
        Assert.Null(store.OnUpdate(slot).State);
        Assert.Null(store.OnComplete(slot).Fn);
        Assert.Null(store.OnKill(slot).State);
        Assert.Null(store.Extra(slot).Path);
    }
}
