/*
 * Checks what the player sees after a goal: the flash of the five high-score areas and the icon
 * that grows and fades. Each test launches a ball into the mouth, steps until GoalDetermine has
 * decided, and then samples renderers and materials at set times. The times count from the
 * decision and build on each other, so changing one step shifts every check after it.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Match;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Match;

public sealed class GoalPresentationTests
{
    /// <summary>
    /// About 0.196, the opacity of an area at the height of its flash.
    /// </summary>
    private const float FlashAlpha = 50f / 255f;

    private static Renderer[] Effects(GoalDetermine g) => [g._effectTop!, g._effectLeft!, g._effectRight!, g._effectCornerLeft!, g._effectCornerRight!];

    /// <summary>
    /// Reads the shared material, so renderers that use the same material report the same value.
    /// </summary>
    private static float Alpha(Renderer r) => r.SharedMaterial!.EffectiveColor.A;

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, 2.1f)]
    [InlineData(3.2f, 0.8f)]
    public void EveryGoalFlashesAllFiveHighScoreAreasThenPutsThemAway(float x, float y)
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        var goal = run.Goal;
        // All five start switched off, so finding them on later is the work of this goal.
        Assert.All(Effects(goal), e => Assert.False(e.Enabled));
        run.Launch(new Vector3(x, y, -1f), new Vector3(0f, 0f, 10f));
        Assert.True(run.StepUntilDecided());

        Assert.All(Effects(goal), e =>
        {
            Assert.True(e.Enabled, e.SceneObject.Name);
            Assert.Equal(FlashAlpha, Alpha(e), 3);
        });

        // Into the fade: the top's group dims, the corners hold.
        scene.Host.StepSeconds(1.2);
        // At 1.2 seconds the left area must be between 0 and about 0.166, which shows a fade under
        // way and not a finished one. Top and right follow it, while the corner still has its full
        // opacity; a second later all five are off.
        Assert.True(Alpha(goal._effectLeft!) < FlashAlpha - 0.03f && Alpha(goal._effectLeft!) > 0f);
        Assert.Equal(Alpha(goal._effectTop!), Alpha(goal._effectRight!), 4);
        Assert.Equal(FlashAlpha, Alpha(goal._effectCornerRight!), 3);

        scene.Host.StepSeconds(1.0);
        Assert.All(Effects(goal), e => Assert.False(e.Enabled, e.SceneObject.Name));
    }

    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(0f, 2.1f, true)]
    [InlineData(-3.2f, 2.1f, true)]
    public void TheGoalIconShowsTheCriticalCentreForHighScoreAreasGrowsAndFades(float x, float y, bool critical)
    {
        using var scene = new MatchScene();
        var run = new GoalScenario(scene);
        var goal = run.Goal;
        var icon = goal._goalSuccessIcon!;
        run.Launch(new Vector3(x, y, -1f), new Vector3(0f, 0f, 10f));
        Assert.True(run.StepUntilDecided());

        Assert.True(icon.ActiveSelf);
        // Same compares the texture object itself. A plain goal at (0, 1) gets the normal centre;
        // the top and the corner get the critical one.
        Assert.Same(critical ? goal._centerCritical : goal._centerNormal, goal._matCenter!.MainTexture);
        float startScale = icon.Node.LocalScale.X;
        // A range and not a single value, because the icon may already have grown a little in the
        // deciding frame.
        Assert.InRange(startScale, 0.6f, 0.65f);
        scene.Host.StepSeconds(0.5);
        Assert.True(icon.Node.LocalScale.X > startScale + 0.1f);
        // Growth comes first and the fade later: the tint is still above 0.9 at 0.5 seconds, below
        // it at 0.8, and the icon is hidden at 1.1.
        Assert.True(goal._matCenter.GetColor(Material.TintColorProperty).A > 0.9f);
        scene.Host.StepSeconds(0.3);
        Assert.True(goal._matCenter.GetColor(Material.TintColorProperty).A < 0.9f);
        scene.Host.StepSeconds(0.3);
        Assert.False(icon.ActiveSelf);
    }
}
