namespace Pitchwing.Tests.Support;

/// <summary>
/// Tests that start real game processes or X servers (kills during saves, two copies on one folder,
/// the window), or that need the physics library's process-wide body numbering to be the same every
/// run. They run one at a time after the parallel tests, so that they neither starve the others of
/// CPU nor wait on a machine that the rest of the suite keeps busy.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameProcesses
{
    public const string Name = "game processes";
}
