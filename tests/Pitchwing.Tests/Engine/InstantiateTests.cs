/*
 * Checks that SceneObject.Instantiate makes an independent deep copy of an object, its children
 * and its components. Keeper builds a tree whose Settings component holds values, collections and
 * references both into and out of the tree; Recorder logs lifecycle calls to a static list. The
 * tests compare copy and original right after Instantiate, and again after Step where Start,
 * Update or destruction matter. Many clear Events just before the part under test, so the expected
 * list holds nothing from the setup.
 */
using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Engine;

public sealed class InstantiateTests : IDisposable
{
    /// <summary>
    /// Static because Instantiate gives a copy its own lists: kept in a component field, the
    /// clone's calls would land in a different list. It outlives each test, so the constructor
    /// empties it.
    /// </summary>
    private static readonly List<string> Events = [];
    private readonly HeadlessHost _host = new();

    public InstantiateTests() => Events.Clear();

    public void Dispose() => _host.Dispose();

    private enum Mood { Calm, Angry }

    private sealed class Settings : Component
    {
        /// <summary>
        /// The fields cover the kinds a copier has to tell apart: plain values, lists and arrays, a
        /// list behind a read-only interface, a readonly field, a get-only property, and references
        /// to nodes, objects and components.
        /// </summary>
        public int Count = 3;
        public float Speed = 1.5f;
        public string Label = "keeper";
        public Vector3 Offset = new(1f, 2f, 3f);
        public Mood Mood = Mood.Angry;
        public List<int> Numbers = [1, 2, 3];
        public int[] Weights = [4, 5];
        public IReadOnlyList<string> Names = new List<string> { "a" };
        private readonly List<string> _history = ["start"];
        public List<float> Samples { get; } = [0.5f];
        public Node? Hand;
        public SceneObject? HandObject;
        public Settings? Partner;
        public Component? Self;
        public Node? Outside;
        public List<Node> Bones = [];
        public Node[] BoneArray = [];

        /// <summary>
        /// Opens the private readonly list to the tests, which check that it is copied as well.
        /// </summary>
        public List<string> History => _history;
    }

    private class Recorder : Component
    {
        public Component? CopiedFrom;
        /// <summary>
        /// The name tells the two apart, as the root of a copy ends in "(Clone)".
        /// </summary>
        private void Note(string call) => Events.Add($"{Name}.{call}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        /// <summary>
        /// Called on the copy with its source as the argument, so CopiedFrom stays null on a
        /// component that was not cloned.
        /// </summary>
        protected internal override void OnCloned(Component original) => CopiedFrom = original;
    }

    /// <summary>A keeper: a root with a hand child, settings pointing in and out of the tree.</summary>
    private static (SceneObject Root, SceneObject Hand, SceneObject Outside) Keeper()
    {
        // Stands outside the tree, so references to it have to survive the copy unchanged.
        var outside = new SceneObject("ball");
        var root = new SceneObject("keeper") { Tag = "Keeper", Layer = 8 };
        root.Node.Position = new Vector3(0f, 0f, 11f);
        root.Node.EulerAngles = new Vector3(0f, 180f, 0f);
        root.Node.LocalScale = new Vector3(1.1f);
        var hand = new SceneObject("hand") { Tag = "Hand" };
        // The local position is set after parenting, so it is measured from the root, which is
        // moved, turned and scaled.
        hand.Node.SetParent(root.Node, keepWorldPlacement: false);
        hand.Node.LocalPosition = new Vector3(0.4f, 1.2f, 0f);
        var handSettings = hand.AddComponent<Settings>();
        var s = root.AddComponent<Settings>();
        s.Count = 7;
        s.Hand = hand.Node;
        s.HandObject = hand;
        s.Partner = handSettings;
        // A reference to itself: the copy must point at itself and not at the original, and
        // copying must not loop.
        s.Self = s;
        s.Outside = outside.Node;
        // Mixes two nodes inside the tree with one outside, so entries of the same list need
        // different treatment.
        s.Bones = [root.Node, hand.Node, outside.Node];
        s.BoneArray = [hand.Node];
        return (root, hand, outside);
    }

    [Fact]
    public void CopyIsADeepCopyOfTheTree()
    {
        var (root, _, _) = Keeper();
        var copy = SceneObject.Instantiate(root);

        Assert.NotSame(root, copy);
        Assert.Equal("keeper(Clone)", copy.Name);
        Assert.Equal("Keeper", copy.Tag);
        Assert.Equal(8, copy.Layer);
        Assert.Equal(root.Node.Position, copy.Node.Position);
        Assert.Equal(root.Node.Rotation, copy.Node.Rotation);
        Assert.Equal(root.Node.LocalScale, copy.Node.LocalScale);
        Assert.Null(copy.Node.Parent);
        Assert.Equal(1, copy.Node.ChildCount);
        var handCopy = copy.Node.GetChild(0).SceneObject;
        // The suffix goes on the root of the copy; children keep their names.
        Assert.Equal("hand", handCopy.Name);
        Assert.Equal("Hand", handCopy.Tag);
        Assert.Equal(new Vector3(0.4f, 1.2f, 0f), handCopy.Node.LocalPosition);
        Assert.NotNull(handCopy.GetComponent<Settings>());
        // Copies have to be registered with the runtime, children included, or they would get no
        // frame calls.
        Assert.Contains(copy, _host.Runtime.Objects);
        Assert.Contains(handCopy, _host.Runtime.Objects);
    }

    [Fact]
    public void ComponentFieldsAreCopied()
    {
        var (root, _, _) = Keeper();
        var original = root.GetComponent<Settings>()!;
        // Changed from the initial values, so a component that was merely newly built could not
        // pass.
        original.Speed = 9f;
        original.Label = "wall";
        original.Mood = Mood.Calm;
        var s = SceneObject.Instantiate(root).GetComponent<Settings>()!;

        Assert.NotSame(original, s);
        Assert.Equal(7, s.Count);
        Assert.Equal(9f, s.Speed);
        Assert.Equal("wall", s.Label);
        Assert.Equal(new Vector3(1f, 2f, 3f), s.Offset);
        Assert.Equal(Mood.Calm, s.Mood);
        Assert.Equal([1, 2, 3], s.Numbers);
        Assert.Equal([4, 5], s.Weights);
        Assert.Equal(["start"], s.History);
        Assert.Equal([0.5f], s.Samples);
    }

    [Fact]
    public void ReferencesIntoTheTreePointAtTheCopy()
    {
        var (root, hand, outside) = Keeper();
        var copy = SceneObject.Instantiate(root);
        var handCopy = copy.Node.GetChild(0);
        var s = copy.GetComponent<Settings>()!;

        Assert.Same(handCopy, s.Hand);
        Assert.Same(handCopy.SceneObject, s.HandObject);
        Assert.Same(handCopy.SceneObject.GetComponent<Settings>(), s.Partner);
        Assert.Same(s, s.Self);
        Assert.Same(outside.Node, s.Outside); // outside the tree: unchanged
        // Remapping goes entry by entry: the first two become the copy's nodes and the third stays
        // the ball.
        Assert.Equal([copy.Node, handCopy, outside.Node], s.Bones);
        Assert.Equal([handCopy], s.BoneArray);

        // Checks that the remapping was done on the copy and left the original's fields and list
        // alone.
        var o = root.GetComponent<Settings>()!;
        Assert.Same(hand.Node, o.Hand);
        Assert.Equal([root.Node, hand.Node, outside.Node], o.Bones);
    }

    [Fact]
    public void ListsAreNotShared()
    {
        var (root, _, _) = Keeper();
        var o = root.GetComponent<Settings>()!;
        var s = SceneObject.Instantiate(root).GetComponent<Settings>()!;

        Assert.NotSame(o.Numbers, s.Numbers);
        Assert.NotSame(o.Weights, s.Weights);
        // The field is typed as a read-only interface but holds a List, which must be copied all
        // the same.
        Assert.NotSame(o.Names, s.Names);
        Assert.NotSame(o.History, s.History);   // a readonly field
        Assert.NotSame(o.Samples, s.Samples);   // a get-only property
        Assert.NotSame(o.Bones, s.Bones);
        Assert.NotSame(o.BoneArray, s.BoneArray);

        // Equal contents could hide a shared list, so the copy is changed and the original read
        // again.
        s.Numbers.Add(4);
        s.Weights[0] = 40;
        s.History.Add("copy only");
        s.Samples.Clear();
        Assert.Equal([1, 2, 3], o.Numbers);
        Assert.Equal([4, 5], o.Weights);
        Assert.Equal(["start"], o.History);
        Assert.Equal([0.5f], o.Samples);
    }

    [Fact]
    public void CopyGetsItsOwnAwakeAndStart()
    {
        var original = new SceneObject("orig");
        original.AddComponent<Recorder>();
        // Gets the original's Awake and Start over with, so that after the Clear new ones can come
        // from the copy alone.
        _host.Step();
        Events.Clear();

        var copy = SceneObject.Instantiate(original);
        // Awake has run by the time Instantiate returns, while Start waits for the next Step.
        Assert.Equal(["orig(Clone).Awake"], Events);
        Assert.Same(original.GetComponent<Recorder>(), copy.GetComponent<Recorder>()!.CopiedFrom);
        _host.Step();
        // The copy starts before either object updates, and the older original updates first.
        Assert.Equal(["orig(Clone).Awake", "orig(Clone).Start", "orig.Update", "orig(Clone).Update"], Events);
        Assert.Single(Events, "orig(Clone).Start");
        Assert.DoesNotContain("orig.Awake", Events);
        Assert.DoesNotContain("orig.Start", Events);
    }

    [Fact]
    public void CopiesOfInactiveObjectsStayInactiveAndAsleep()
    {
        var original = new SceneObject("sleeper");
        original.AddComponent<Recorder>();
        var child = new SceneObject("kid");
        child.Node.SetParent(original.Node);
        child.AddComponent<Recorder>();
        // The recorders were added while the object was active, so they have already woken. The
        // copy must not inherit that: it still owes its own Awake.
        original.SetActive(false);
        _host.Step();
        Events.Clear();

        var copy = SceneObject.Instantiate(original);
        _host.StepFrames(2);
        Assert.False(copy.ActiveSelf);
        Assert.False(copy.ActiveInHierarchy);
        Assert.False(copy.Node.GetChild(0).SceneObject.ActiveInHierarchy);
        // Two frames pass without a call, so neither creation nor a frame wakes an inactive copy.
        Assert.Empty(Events);

        copy.SetActive(true);
        // Activation wakes the tree at once, parent before child.
        Assert.Equal(["sleeper(Clone).Awake", "kid.Awake"], Events);
        Assert.False(original.ActiveSelf);
    }

    [Fact]
    public void InactiveChildStaysInactiveInTheCopy()
    {
        var original = new SceneObject("root");
        var child = new SceneObject("kid");
        child.Node.SetParent(original.Node);
        child.AddComponent<Recorder>();
        child.SetActive(false);
        Events.Clear();

        var copy = SceneObject.Instantiate(original);
        var childCopy = copy.Node.GetChild(0).SceneObject;
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(childCopy.ActiveSelf);
        Assert.False(childCopy.ActiveInHierarchy);
        // The active root does not wake its inactive child. The root has no recorder, so the list
        // is empty.
        Assert.Empty(Events);
    }

    [Fact]
    public void DisabledComponentStaysDisabled()
    {
        var original = new SceneObject("x");
        original.AddComponent<Recorder>().Enabled = false;
        _host.Step();
        Events.Clear();
        var copy = SceneObject.Instantiate(original);
        _host.Step();
        Assert.False(copy.GetComponent<Recorder>()!.Enabled);
        // Disabling holds back Start and Update but not Awake, which depends on the object being
        // active.
        Assert.Equal(["x(Clone).Awake"], Events);
    }

    [Fact]
    public void CopyUnderAParentKeepsTheLocalPlacement()
    {
        var (root, _, _) = Keeper();
        var holder = new SceneObject("holder");
        holder.Node.Position = new Vector3(100f, 0f, 0f);
        var copy = SceneObject.Instantiate(root, holder.Node);
        Assert.Same(holder.Node, copy.Node.Parent);
        Assert.Equal(root.Node.LocalPosition, copy.Node.LocalPosition);
        // The local position (0, 0, 11) is kept, and the holder adds its 100 on x.
        Assert.Equal(new Vector3(100f, 0f, 11f), copy.Node.Position);
    }

    [Fact]
    public void CopyOfAChildIsARootAtTheChildsWorldPlacement()
    {
        var (root, hand, _) = Keeper();
        var copy = SceneObject.Instantiate(hand);
        Assert.Null(copy.Node.Parent);
        Assert.Equal("hand(Clone)", copy.Name);
        // The hand's local (0.4, 1.2, 0) is scaled by 1.1, turned half round and moved by 11,
        // giving about (-0.44, 1.32, 11). The copy has no parent, so it must hold that itself; the
        // tolerance allows for rounding.
        Assert.True(Vector3.Distance(hand.Node.Position, copy.Node.Position) < 1e-4f);
        Assert.Equal(1, root.Node.ChildCount);
    }

    [Fact]
    public void CopyMadeInUpdateWakesAtOnceAndStartsNextFrame()
    {
        var template = new SceneObject("template");
        template.AddComponent<Recorder>();
        template.SetActive(false);
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        spawner.Template = template;
        // Removes the Awake the template logged when its recorder was added, before it was
        // switched off.
        Events.Clear();
        _host.Step();
        // The copy appears in the middle of the Update phase. It wakes there, but its Start and
        // first Update wait for the next frame.
        Assert.Equal(["template(Clone).Awake"], Events);
        Events.Clear();
        _host.Step();
        Assert.Equal(["template(Clone).Start", "template(Clone).Update"], Events);
    }

    private sealed class Spawner : Component
    {
        public SceneObject? Template;

        protected internal override void Update()
        {
            if (Template is null) return;
            var copy = Instantiate(Template);
            // The copy is inactive like its template, so this call is what triggers Awake.
            copy.SetActive(true);
            // Makes this a one-time spawn; otherwise the second frame would add another Awake to
            // the list.
            Template = null;
        }
    }

    private sealed class WithCallback : Component
    {
        public readonly Action Callback;
        public int Calls;

        /// <summary>
        /// Binds the delegate to this instance. Copied as it stands, the field would still call Hit
        /// on the original.
        /// </summary>
        public WithCallback() => Callback = Hit;

        private void Hit() => Calls++;
    }

    [Fact]
    public void DelegateToTheOriginalIsBoundToTheCopy()
    {
        var original = new SceneObject("x").AddComponent<WithCallback>();
        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<WithCallback>()!;
        // Counting on both sides shows where the call went: 1 on the copy and 0 on the original.
        copy.Callback();
        Assert.Equal(1, copy.Calls);
        Assert.Equal(0, original.Calls);
    }

    [Fact]
    public void DestroyedObjectCannotBeCopied()
    {
        var original = new SceneObject("gone");
        SceneObject.Destroy(original);
        // Lets the frame finish the destruction before the copy is tried.
        _host.Step();
        Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(original));
    }

    [Fact]
    public void CopyAndOriginalLiveSeparately()
    {
        var original = new SceneObject("x");
        original.AddComponent<Recorder>();
        var copy = SceneObject.Instantiate(original);
        // The copy is given a component, moved and destroyed, and each of these would show on the
        // original if the two shared a component list, a node or their lifetime.
        copy.AddComponent<Settings>();
        copy.Node.Position = new Vector3(5f, 0f, 0f);
        SceneObject.Destroy(copy);
        _host.Step();
        Assert.Null(original.GetComponent<Settings>());
        Assert.Equal(Vector3.Zero, original.Node.Position);
        Assert.False(original.IsDestroyed);
        Assert.Single(original.Components);
    }
}
