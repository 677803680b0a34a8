/*
 * Checks that a tween calling Complete from its own complete callback still completes and is
 * killed just once, whether it was finished by hand or by running out its time.
 */
namespace Engine.Tests.Tweens;

public class TweenCompleteTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Completing_a_tween_inside_its_own_complete_callback_changes_nothing(bool byHand)
    {
        using var fx = new TweenFixture();
        var box = new Box();
        int completes = 0, kills = 0;
        Tween tween = default;
        tween = TweenFixture.Linear(box, 1f, 0.5f)
            .OnComplete(() => { completes++; tween.Complete(); })
            .OnKill(() => kills++);
        if (byHand) tween.Complete();
        else fx.Step(2);
        // One more frame, so a late second callback would be counted.
        fx.Step();

        Assert.Equal((1, 1), (completes, kills));
        Assert.Equal(1f, box.Value);
        Assert.False(tween.IsActive);
    }
}
