/*
 * Records which component receives which frame call, and when. Make creates a named component that
 * writes to the test's shared list, so one list shows the order across objects. Tests run a frame
 * to get new components going, clear the list, then compare the next frame's entries in full,
 * which also reveals calls that should not have come.
 */
using Pitchwing.Engine;

namespace Pitchwing.Tests.Engine;

/// <summary>Frame calls reach exactly the components that take them, in the order they were made.</summary>
public sealed class FrameCallTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// The step equals the frame length, so each frame holds one fixed step and FixedUpdate appears
    /// once in the expected lists.
    /// </summary>
    public FrameCallTests() => _host.Runtime.Clock.Policy.FixedStep = 1f / 60f;

    public void Dispose() => _host.Dispose();

    private abstract class Noted : Component
    {
        /// <summary>
        /// Null until Make sets it after AddComponent, so a subclass that noted something in Awake
        /// would fail here.
        /// </summary>
        public List<string>? Calls;

        protected void Note(string call) => Calls!.Add($"{Name}.{call}");
    }

    private sealed class UpdateOnly : Noted
    {
        protected internal override void Update() => Note("Update");
    }

    private sealed class FixedAndLate : Noted
    {
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void LateUpdate() => Note("LateUpdate");
    }

    private class BaseUpdater : Noted
    {
        protected internal override void Update() => Note("Update");
    }

    // Takes Update from its base without overriding it itself.
    private sealed class InheritsUpdate : BaseUpdater;

    /// <summary>
    /// Overrides no frame call, so any entry from it would be an error.
    /// </summary>
    private sealed class Silent : Noted;

    private T Make<T>(string name) where T : Noted, new()
    {
        var c = new SceneObject(name).AddComponent<T>();
        c.Calls = _calls;
        return c;
    }

    [Fact]
    public void EachCallReachesItsTakersInCreationOrder()
    {
        Make<UpdateOnly>("a");
        Make<Silent>("s");
        Make<FixedAndLate>("b");
        Make<InheritsUpdate>("c");
        Make<UpdateOnly>("d");
        _host.Step(1.0 / 60.0);
        _calls.Clear();
        _host.Step(1.0 / 60.0);

        // Phase comes before creation order: b was made after a, yet its FixedUpdate leads. c
        // shows that an inherited override counts.
        Assert.Equal(["b.FixedUpdate", "a.Update", "c.Update", "d.Update", "b.LateUpdate"], _calls);
    }

    [Fact]
    public void DestroyedAndDisabledComponentsDropOut()
    {
        var a = Make<UpdateOnly>("a");
        var b = Make<FixedAndLate>("b");
        var c = Make<InheritsUpdate>("c");
        _host.Step(1.0 / 60.0);
        _calls.Clear();

        SceneObject.Destroy(a.SceneObject);
        c.Enabled = false;
        _host.Step(1.0 / 60.0);
        // Drops the frame in which a was destroyed and c was disabled; the check is on the frame
        // after.
        _calls.Clear();
        c.Enabled = true;
        var e = Make<UpdateOnly>("e");
        _host.Step(1.0 / 60.0);

        // c is back ahead of the newer e although it missed a frame, and e gets Update in its very
        // first frame.
        Assert.Equal(["b.FixedUpdate", "c.Update", "e.Update", "b.LateUpdate"], _calls);
        Assert.NotNull(b);
        Assert.NotNull(e);
    }
}
