/*
 * Samples EaseFunctions.Evaluate over its whole range and at values worked out by hand, to check
 * the end points, bounds, smoothness and overshoot of the curves. The last test goes through a
 * real tween to show that a function can replace a named ease.
 */
namespace StoryShell.Tests.Engine.Tween;

public class EaseTests
{
    /// <summary>
    /// Built from the enum, so a new Ease value is tested without a change here and has to keep the
    /// same bounds.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_stays_finite(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // Input outside 0 to 1 is clamped to the nearer end.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
        for (var i = 1; i < 100; i++)
        {
            var v = EaseFunctions.Evaluate(ease, i / 100f);
            // Some curves leave 0 to 1 on purpose, so the bounds allow half a unit on either side.
            Assert.True(float.IsFinite(v) && v > -0.5f && v < 1.5f, $"{ease} at {i / 100f} gave {v}");
        }
        // Continuity: no jumps between neighbouring samples (elastic and bounce move fastest).
        for (var i = 0; i < 1000; i++)
            Assert.True(MathF.Abs(EaseFunctions.Evaluate(ease, (i + 1) / 1000f) - EaseFunctions.Evaluate(ease, i / 1000f)) < 0.05f, $"{ease} jumps at {i}");
    }

    /// <summary>
    /// The values follow from the curve formulas: InOutQuad at 0.25 is 2 * 0.25² = 0.125, OutQuint
    /// at 0.5 is 1 - 0.5⁵ = 0.96875, InExpo at 0.5 is 2⁻⁵ = 0.03125. OutBounce touches 1 where a
    /// bounce ends, at 1/2.75 and 2/2.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.OutBounce, 2f / 2.75f, 1f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 1e-5f);

    [Fact]
    public void Back_eases_overshoot_and_the_others_do_not()
    {
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(EaseFunctions.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        // Compares neighbouring hundredths; equal values pass, a fall does not.
        foreach (var ease in new[] { Ease.Linear, Ease.InQuad, Ease.OutQuad, Ease.InOutCubic, Ease.OutExpo, Ease.InCirc, Ease.InOutSine })
            for (var i = 0; i < 100; i++)
                Assert.True(EaseFunctions.Evaluate(ease, (i + 1) / 100f) >= EaseFunctions.Evaluate(ease, i / 100f), $"{ease} is not monotonic");
    }

    [Fact]
    public void A_custom_ease_shapes_the_tween()
    {
        using var host = new StoryShell.Tests.Support.TestHost();
        var x = 0f;
        // A step function: at 0.25 s it yields 0 and x stays 0, at 0.5 s it yields 1 and x is
        // already 10, with half the duration left.
        Tweening.To(() => x, v => x = v, 10f, 1f).SetEase(t => t < 0.5f ? 0f : 1f);
        host.Runtime.Step(0.25f);
        Assert.Equal(0f, x);
        host.Runtime.Step(0.25f);
        Assert.Equal(10f, x);
    }
}
