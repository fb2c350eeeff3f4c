using Pitchwing.Match;

namespace Pitchwing.Desktop.Demo;

/// <summary>Listens for the demo shot's goal decision and words it for the console.</summary>
internal sealed class DemoShotResult : IDisposable
{
    public DemoShotResult() => GoalDetermine.EventFinishShoot += OnFinish;

    /// <summary>"demo shot: goal (Top)" or "demo shot: miss"; null until the shot is decided.</summary>
    public string? Outcome { get; private set; }

    private void OnFinish(bool isGoal, Area area) =>
        Outcome ??= isGoal ? $"demo shot: goal ({area})" : "demo shot: miss";

    public void Dispose() => GoalDetermine.EventFinishShoot -= OnFinish;
}
