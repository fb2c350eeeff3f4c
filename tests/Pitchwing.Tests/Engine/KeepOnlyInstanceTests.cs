/*
 * Checks that a component can claim a slot as the one kept instance, survive scene changes, and
 * have later copies removed. Scene 0 builds a new service object on each load and scene 1 builds
 * none, so loading them in turn shows both survival and removal. The service claims its slot in
 * Awake, and the tests compare the slot with the live objects named "service".
 */
using Pitchwing.Engine;

namespace Pitchwing.Tests.Engine;

/// <summary>A service object every scene build brings along: the first copy stays, later ones go.</summary>
public sealed class KeepOnlyInstanceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public KeepOnlyInstanceTests()
    {
        _host.Runtime.Scenes.Register(0, "Menu", () => new SceneObject("service").AddComponent<Service>());
        _host.Runtime.Scenes.Register(1, "Match", () => new SceneObject("pitch"));
    }

    public void Dispose() => _host.Dispose();

    private sealed class Service : Component
    {
        private static readonly RuntimeLocal<Service> InstanceSlot = new();

        public static Service? Instance => InstanceSlot.Value;

        public bool Claimed { get; private set; }

        /// <summary>
        /// Claimed keeps the result of the attempt, so a test can tell that the instance in the
        /// slot won its claim.
        /// </summary>
        protected internal override void Awake() => Claimed = KeepOnlyInstance(InstanceSlot);
    }

    private List<SceneObject> LiveServices() =>
        _host.Runtime.Objects.Where(o => o.Name == "service" && !o.IsDestroyed).ToList();

    [Fact]
    public void TheFirstCopyStaysAcrossScenesAndLaterCopiesRemoveThemselves()
    {
        _host.Runtime.Scenes.LoadImmediately(0);
        var first = Service.Instance;
        Assert.NotNull(first);
        Assert.True(first.Claimed);
        Assert.True(first.SceneObject.KeepAcrossScenes);

        // Scene 1 brings no service, so the first copy has to survive by itself. Each load of
        // scene 0 then builds a rival, which must be gone after a single step.
        foreach (int scene in new[] { 1, 0, 0 })
        {
            _host.Runtime.Scenes.LoadScene(scene);
            _host.Step();
            Assert.Same(first, Service.Instance);
            Assert.Equal([first.SceneObject], LiveServices());
        }
    }

    [Fact]
    public void ACopyTakesOverOnceTheKeptOneIsDestroyed()
    {
        _host.Runtime.Scenes.LoadImmediately(0);
        var first = Service.Instance!;
        Component.Destroy(first.SceneObject);
        // The destroy lands in this step, so the kept copy is gone before the next load builds its
        // successor.
        _host.Step();

        _host.Runtime.Scenes.LoadScene(0);
        _host.Step();

        var next = Service.Instance;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.True(next.Claimed);
        Assert.Single(LiveServices());
    }

    [Fact]
    public async Task EachRuntimeKeepsItsOwnInstance()
    {
        _host.Runtime.Scenes.LoadImmediately(0);
        var mine = Service.Instance;

        // Another runtime on another thread: its copy is the first there, not a second one here.
        var theirs = await Task.Run(() =>
        {
            using var other = new HeadlessHost();
            other.Runtime.Scenes.Register(0, "Menu", () => new SceneObject("service").AddComponent<Service>());
            other.Runtime.Scenes.LoadImmediately(0);
            return Service.Instance;
        });

        Assert.NotNull(theirs);
        Assert.True(theirs.Claimed);
        Assert.NotSame(mine, theirs);
        // The claim made on the other thread must leave this runtime's slot untouched, although
        // the static field is shared by both.
        Assert.Same(mine, Service.Instance);
    }
}
