/*
 * Checks EaseCurve's two entry points against computed values: Evaluate gives the raw curve, and
 * Factor gives the same curve held between 0 and 1.
 */
using Brightward.Game.Motion;

namespace Brightward.Game.Tests.Motion;

public class EaseCurveTests
{
    /// <summary>
    /// The easeineaseout values fit 3x² - 2x³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. A null
    /// name, or one that matches no curve, returns x unchanged.
    /// </summary>
    [Theory]
    [InlineData("easein", 0.5f, 0.29289323f)]      // 1 - cos(pi / 4)
    [InlineData("easein", 1f, 1f)]
    [InlineData("easeout", 0.5f, 0.70710677f)]     // sin(pi / 4)
    [InlineData("easeout", 1.04f, 0.99802673f)]    // just past the end: just below 1
    [InlineData("easeineaseout", 0.25f, 0.15625f)]
    [InlineData("easeineaseout", 0.5f, 0.5f)]
    [InlineData("linear", 0.3f, 0.3f)]
    [InlineData("EaseIn", 0.3f, 0.3f)]             // names match case-sensitively
    [InlineData(null, 1.25f, 1.25f)]               // the curve itself is not clamped
    public void Evaluates_the_named_curve(string? easeType, float x, float expected) =>
        Assert.Equal(expected, EaseCurve.Evaluate(easeType, x), 6);

    /// <summary>
    /// Inputs outside 0 to 1 show both clamps.
    /// </summary>
    [Theory]
    [InlineData("easein", 2f, 1f)]                 // 1 - cos(pi) = 2
    [InlineData("linear", -0.5f, 0f)]
    [InlineData(null, 1.25f, 1f)]
    [InlineData("easeout", 0.5f, 0.70710677f)]
    public void The_factor_is_the_curve_clamped_to_the_unit_range(string? easeType, float x, float expected) =>
        Assert.Equal(expected, EaseCurve.Factor(easeType, x), 6);
}
