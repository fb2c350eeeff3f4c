/*
 * Checks how RunAfter keeps, runs and drops delayed tasks. Each task is filed under its owner in
 * the static Hash and has a holder object in the scene, and both must go once the task has run or
 * been removed. The tests file tasks, step the match's host past their delays and then look at run
 * counts, live holders and entries.
 */
using Pitchwing.Engine;
using Pitchwing.Presentation;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.Presentation;

/// <summary>Delayed tasks filed by owner.</summary>
public sealed class RunAfterTests
{
    /// <summary>
    /// Destroyed holders are left out, as the runtime's list may still contain them.
    /// </summary>
    private static int LiveHolders(MatchScene scene) => scene.Runtime.Objects.Count(o => o.Name == "RunAfter" && !o.IsDestroyed);

    [Fact]
    public void ATaskRunsOnceAfterItsDelayAndTakesItsObjectAndEntryWithIt()
    {
        using var scene = new MatchScene();
        var owner = new object();
        int runs = 0;
        RunAfter.runAfter(owner, () => runs++, 0.5f);
        Assert.Equal(1, LiveHolders(scene));
        Assert.Single(RunAfter.Hash[owner]);

        // The two steps bracket the delay of 0.5: nothing at 0.45, one run by 0.55. The further
        // second shows that the task does not repeat.
        scene.Host.StepSeconds(0.45);
        Assert.Equal(0, runs);
        scene.Host.StepSeconds(0.1);
        Assert.Equal(1, runs);
        scene.Host.StepSeconds(1.0);
        Assert.Equal(1, runs);
        Assert.Equal(0, LiveHolders(scene));
        Assert.False(RunAfter.Hash.ContainsKey(owner));
    }

    [Fact]
    public void RemovingOneOwnersTasksLeavesTheOthersToRun()
    {
        using var scene = new MatchScene();
        object cancelled = new(), kept = new();
        var ran = new List<string>();
        RunAfter.runAfter(cancelled, () => ran.Add("a1"), 0.2f);
        RunAfter.runAfter(kept, () => ran.Add("b1"), 0.3f);
        RunAfter.runAfter(cancelled, () => ran.Add("a2"), 0.4f);
        RunAfter.runAfter(kept, () => ran.Add("b2"), 0.1f);

        RunAfter.removeTasks(cancelled);
        Assert.False(RunAfter.Hash.ContainsKey(cancelled));
        Assert.Equal(2, RunAfter.Hash[kept].Count);
        scene.Host.StepSeconds(1.0);

        // Tasks run by due time, not in the order filed: b2 at 0.1 comes before b1 at 0.3.
        Assert.Equal(["b2", "b1"], ran);
        Assert.Equal(0, LiveHolders(scene));
        Assert.False(RunAfter.Hash.ContainsKey(kept));
    }

    [Fact]
    public void OwnersCompareByIdentity()
    {
        using var scene = new MatchScene();
        // Equal by value, two owners all the same.
        var first = new Tuple<int>(1);
        var second = new Tuple<int>(1);
        int runs = 0;
        RunAfter.runAfter(first, () => runs++, 0.1f);
        RunAfter.runAfter(second, () => runs++, 0.1f);
        // With value equality both tasks would share one entry, this call would drop them together
        // and runs would stay 0.
        RunAfter.removeTasks(first);
        scene.Host.StepSeconds(0.5);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void RemovingTasksOfAnOwnerWithNoneChangesNothing()
    {
        using var scene = new MatchScene();
        var owner = new object();
        int runs = 0;
        RunAfter.runAfter(owner, () => runs++, 0.1f);
        // Hash is shared by whatever files tasks, so the count is compared with its earlier value
        // and not with 1.
        int entries = RunAfter.Hash.Count;

        RunAfter.removeTasks(new object());
        RunAfter.removeTasks("nobody");
        Assert.Equal(entries, RunAfter.Hash.Count);
        scene.Host.StepSeconds(0.3);
        Assert.Equal(1, runs);
        // And again once the owner's last task has gone.
        RunAfter.removeTasks(owner);
        Assert.False(RunAfter.Hash.ContainsKey(owner));
    }

    [Fact]
    public void ATaskWaitsOnGameTime()
    {
        using var scene = new MatchScene();
        var owner = new object();
        int runs = 0;
        GameTime.RequestTimeScale(TimeScaleOwners.Pause, 0f);
        RunAfter.runAfter(owner, () => runs++, 0.1f);
        // Ten times the delay passes in host steps while the game clock stands still, so the task
        // must not come due until the scale is released.
        scene.Host.StepSeconds(1.0);
        Assert.Equal(0, runs);
        GameTime.ReleaseTimeScale(TimeScaleOwners.Pause);
        scene.Host.StepSeconds(0.2);
        Assert.Equal(1, runs);
    }
}
