/*
 * Checks which element the pointer hits and how buttons and toggles answer to presses, drags and
 * releases. Pointer input is scripted: a test queues one sample per frame on the host's script,
 * steps the host and then reads click counts, states or colors. Hit tests skip the script and ask
 * UISystem about a point directly. BuildOverlaps and BuildButtons set up the shared scenes, and
 * the points in the tests depend on their exact coordinates.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Tests.Support;

namespace Pitchwing.Tests.UI;

public sealed class UIPointerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Anchor and pivot are the parent's bottom-left corner, so x and y are the box's own
    /// bottom-left corner measured from there, and a box spans x..x+w by y..y+h.
    /// </summary>
    private static Image Box(Node parent, string name, float x, float y, float w, float h)
    {
        var image = UIFactory.CreateImage(parent, name, Color.White);
        image.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return image;
    }

    /// <summary>
    /// Boxes overlap on purpose, so that each point in Hits has a rival or a reason to be passed
    /// over. Moving one changes the answers: (280, 280) lies in Panel, Cover and Popup at once.
    /// </summary>
    private void BuildOverlaps()
    {
        // Created before the low canvas: its sort order, not creation, puts it on top.
        var high = UIFactory.CreateCanvas(_host.Runtime, "High", sortOrder: 5);
        Box(high.Node, "Popup", 260, 260, 80, 80);

        var low = UIFactory.CreateCanvas(_host.Runtime, "Low", sortOrder: 0);
        var panel = Box(low.Node, "Panel", 0, 0, 300, 300);
        Box(panel.Node, "Icon", 50, 50, 100, 100);
        Box(low.Node, "Cover", 200, 200, 200, 200);
        Box(low.Node, "Floor", 400, 0, 140, 300);
        // Ghost and Off are later siblings lying over Floor, so they would win there if their
        // state were ignored.
        Box(low.Node, "Ghost", 400, 0, 100, 100).SceneObject.SetActive(false);
        Box(low.Node, "Off", 400, 100, 100, 100).Enabled = false;
        var label = UIFactory.CreateText(low.Node, "Label", "score");
        label.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 200), new Vector2(100, 100));
        Box(low.Node, "Glass", 0, 400, 540, 100).RaycastTarget = false;

        // The highest sort order and a box over the whole screen: if the disabled canvas counted,
        // Curtain would win at each point.
        var lost = UIFactory.CreateCanvas(_host.Runtime, "Lost", sortOrder: 99);
        Box(lost.Node, "Curtain", 0, 0, 540, 960);
        lost.Enabled = false;
    }

    public static TheoryData<float, float, string?> Hits => new()
    {
        { 100, 100, "Icon" },    // a child draws over its parent
        { 20, 20, "Panel" },
        { 250, 250, "Cover" },   // a later sibling draws over an earlier one
        { 280, 280, "Popup" },   // a higher canvas beats everything below
        { 380, 380, "Cover" },
        { 450, 50, "Floor" },    // the inactive object above it is skipped
        { 450, 150, "Floor" },   // so is the disabled image
        { 450, 250, "Floor" },   // text is not a raycast target
        { 270, 450, null },      // nor is an image that opted out
        { 270, 700, null },      // the disabled canvas hides its curtain
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void TopmostRaycastTargetWins(float x, float y, string? expected)
    {
        BuildOverlaps();
        var ui = UISystem.Of(_host.Runtime);
        var point = new Vector2(x, y);
        // Nothing here runs a layout or steps the host first, so the query has to work on a
        // freshly built tree. A miss gives null, which the ?. turns into a null name to match the
        // table.
        Assert.Equal(expected, ui.Raycast(point)?.Name);
        Assert.Equal(expected is not null, ui.IsPointerOverUI(point));
        // The static shortcut must agree with the system of this host's runtime.
        Assert.Equal(expected is not null, Pitchwing.Engine.UI.IsPointerOverUI(point));
    }

    // Play spans 170..370 x 430..530; Shop spans 170..370 x 250..350.
    private (Button Play, Button Shop) BuildButtons()
    {
        var canvas = UIFactory.CreateCanvas(_host.Runtime);
        var play = UIFactory.CreateButton(canvas.Node, "Play", "PLAY", new Vector2(200, 100), Color.Green);
        // The icon covers 175..205 x 435..465 in pixels, inside Play, which makes (180, 440) a
        // press on a child and not on the button's own image.
        var icon = UIFactory.CreateImage(play.Node, "Icon", Color.White);
        icon.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(5, 5), new Vector2(30, 30));
        var shop = UIFactory.CreateButton(canvas.Node, "Shop", "SHOP", new Vector2(200, 100), Color.Blue);
        // 180 units below the centre leaves a gap from 350 to 430 between the buttons, so a
        // pointer is never over both.
        shop.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, -180);
        return (play, shop);
    }

    /// <summary>
    /// Gives the host one pointer sample per frame and runs them. A tap needs two frames at least,
    /// one with the pointer down and one with it up.
    /// </summary>
    private void Play(params (bool Down, float X, float Y)[] frames)
    {
        var script = _host.UseScript();
        foreach (var (down, x, y) in frames) script.Add(new PointerSample(down, new Vector2(x, y)));
        // Exactly the scripted frames: after them the script lets go, which would be a release.
        _host.StepFrames(frames.Length);
    }

    public enum Gesture { Tap, PressInsideReleaseOutside, PressOutsideReleaseInside, LeaveAndComeBack, PressPlayReleaseShop, TapOnChildIcon, TapOnLabel, HoldWithoutRelease, TapWhileNotInteractable, TapWhileCovered }

    /// <summary>
    /// Columns are the gesture and the clicks expected on Play and on Shop. Shop stays at 0
    /// throughout, which matters most when the pointer is released over it.
    /// </summary>
    public static TheoryData<Gesture, int, int> Gestures => new()
    {
        { Gesture.Tap, 1, 0 },
        { Gesture.PressInsideReleaseOutside, 0, 0 },
        { Gesture.PressOutsideReleaseInside, 0, 0 },
        { Gesture.LeaveAndComeBack, 1, 0 },
        { Gesture.PressPlayReleaseShop, 0, 0 },
        { Gesture.TapOnChildIcon, 1, 0 },
        { Gesture.TapOnLabel, 1, 0 },
        { Gesture.HoldWithoutRelease, 0, 0 },
        { Gesture.TapWhileNotInteractable, 0, 0 },
        { Gesture.TapWhileCovered, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void ClickNeedsPressAndReleaseOverTheSameButton(Gesture gesture, int playClicks, int shopClicks)
    {
        // Handlers are added before any input, and both buttons are counted so that a click
        // landing on the wrong one is noticed.
        var (play, shop) = BuildButtons();
        int playCount = 0, shopCount = 0;
        play.OnClick += () => playCount++;
        shop.OnClick += () => shopCount++;

        switch (gesture)
        {
            case Gesture.Tap: Play((true, 270, 480), (false, 270, 480)); break;
            // (270, 600) is above Play's top edge at 530 and over no other element.
            case Gesture.PressInsideReleaseOutside: Play((true, 270, 480), (true, 270, 600), (false, 270, 600)); break;
            case Gesture.PressOutsideReleaseInside: Play((true, 270, 600), (true, 270, 480), (false, 270, 480)); break;
            // x = 450 is beyond Play's right edge at 370. Leaving does not cancel the press; what
            // counts is where it began and where it ends.
            case Gesture.LeaveAndComeBack: Play((true, 270, 480), (true, 450, 480), (true, 300, 500), (false, 300, 500)); break;
            case Gesture.PressPlayReleaseShop: Play((true, 270, 480), (true, 270, 300), (false, 270, 300)); break;
            case Gesture.TapOnChildIcon: Play((true, 180, 440), (false, 180, 440)); break;
            // Press and release are a few pixels apart, as with a real finger; both are still over
            // Play.
            case Gesture.TapOnLabel: Play((true, 270, 482), (false, 268, 478)); break;
            // The steps end with the pointer still down, so no release has been seen and no click
            // may be counted.
            case Gesture.HoldWithoutRelease: Play((true, 270, 480), (true, 270, 480), (true, 270, 480)); break;
            case Gesture.TapWhileNotInteractable:
                play.Interactable = false;
                Play((true, 270, 480), (false, 270, 480));
                break;
            case Gesture.TapWhileCovered:
                // A later sibling that is only an image still takes the pointer.
                var sheet = UIFactory.CreateImage(play.Node.Parent!, "Sheet", Color.Black.WithAlpha(0.5f));
                // Without margins the sheet fills the whole canvas, and being created after the
                // buttons it lies on top of them.
                sheet.Rect.Stretch();
                Play((true, 270, 480), (false, 270, 480));
                break;
        }

        Assert.Equal(playClicks, playCount);
        Assert.Equal(shopClicks, shopCount);
    }

    [Fact]
    public void ACopiedButtonTintsAndClicksOnItsOwn()
    {
        var (play, _) = BuildButtons();
        // With no fade the tint takes full effect in the same step, so the colors can be compared
        // exactly after one frame. It is set before copying so that the copy has it too.
        play.FadeDuration = 0f;
        int clicks = 0;
        play.OnClick += () => clicks += 1;
        var copy = SceneObject.Instantiate(play.SceneObject, play.Node.Parent).GetComponent<Button>()!;
        copy.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, 200);   // 170..370 x 630..730
        // The two amounts tell the handlers apart: the copy alone gives 1 + 100 = 101, while a
        // click on the original as well would make it 102.
        copy.OnClick += () => clicks += 100;

        var script = _host.UseScript();
        script.Add(PointerSample.Hold(270, 680));
        _host.Step();
        // Checked while the pointer is still down. The original must keep its state and its
        // untinted green, which shows that the two share neither state nor image.
        Assert.Equal(SelectionState.Pressed, copy.State);
        Assert.Equal(SelectionState.Normal, play.State);
        Assert.Equal(Color.Green * copy.Colors.Pressed, copy.GetComponent<Image>()!.DrawColor);
        Assert.Equal(Color.Green, play.GetComponent<Image>()!.DrawColor);
        script.Add(PointerSample.Release(270, 680));
        _host.Step();

        // Only the copy clicked: with the handler it was copied with and its own.
        Assert.Equal(101, clicks);
    }

    [Fact]
    public void ButtonShowsPressedOnlyWhileThePressIsOverIt()
    {
        var (play, _) = BuildButtons();
        // With a fade, the color would still be on its way to the tint after one step and the
        // exact comparisons below would fail.
        play.FadeDuration = 0f;
        var image = play.GetComponent<Image>()!;
        var script = _host.UseScript();
        var states = new List<SelectionState>();
        // Steps one frame per sample and notes the state after it, so the list at the end has one
        // entry per call, in order.
        void Frame(bool down, float x, float y)
        {
            script.Add(new PointerSample(down, new Vector2(x, y)));
            _host.Step();
            states.Add(play.State);
        }

        Frame(false, 20, 20);
        Frame(false, 270, 480);
        Frame(true, 270, 480);
        Assert.Equal(Color.Green * play.Colors.Pressed, image.DrawColor);
        // Dragged off while held, the button goes back to Normal, and the next frame shows Pressed
        // again without a new press.
        Frame(true, 20, 20);
        Frame(true, 270, 480);
        // Released but still over the button, so the state is Highlighted and not Normal.
        Frame(false, 270, 480);
        // The change shows up in the state recorded after the next step, and Disabled wins
        // although the pointer is still over the button.
        play.Interactable = false;
        Frame(false, 270, 480);
        Assert.Equal(Color.Green * play.Colors.Disabled, image.DrawColor);

        Assert.Equal(
            [SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Normal,
             SelectionState.Pressed, SelectionState.Highlighted, SelectionState.Disabled],
            states);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckmark()
    {
        var canvas = UIFactory.CreateCanvas(_host.Runtime);
        var toggle = UIFactory.CreateToggle(canvas.Node, "Sound", "Sound", isOn: false);
        var values = new List<bool>();
        // The handler collects the new value at each change, so both the number of changes and
        // their order are checked.
        toggle.OnValueChanged += values.Add;
        var check = toggle.Checkmark!;
        // Built with isOn false, so the checkmark must be hidden before the first frame runs.
        Assert.False(check.Enabled);

        // Once on the box, once on the label: both belong to the toggle.
        Play((true, 120, 480), (false, 120, 480), (true, 300, 480), (false, 300, 480), (true, 120, 480), (false, 120, 480));
        // Three taps from off give on, off, on. A handler called twice for one tap, or not at all
        // for the label, would change the list.
        Assert.Equal([true, false, true], values);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);

        // The toggle is on at this point, so an ignored tap leaves it on, while one that got
        // through would turn it off.
        toggle.Interactable = false;
        Play((true, 120, 480), (false, 120, 480));
        Assert.True(toggle.IsOn);
    }

    /// <summary>
    /// Counts the frames in which components were updated, to show that the game loop is still
    /// running.
    /// </summary>
    private sealed class FrameCounter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void AThrowingClickHandlerIsLoggedAndTheGameGoesOn()
    {
        using var log = new LogCapture();
        var (play, _) = BuildButtons();
        var counter = play.AddComponent<FrameCounter>();
        int later = 0;
        // The throwing handler is added first, so the second one runs only if the failure of one
        // does not stop the rest.
        play.OnClick += () => throw new InvalidOperationException("boom");
        play.OnClick += () => later++;

        Play((true, 270, 480), (false, 270, 480), (true, 270, 480), (false, 270, 480));
        // Taken after the taps, so the three quiet frames that follow must add exactly 3.
        int updates = counter.Updates;
        _host.StepFrames(3);

        Assert.Equal(2, later);
        // Two taps, so one logged error for each throw: neither swallowed nor repeated.
        Assert.Equal(2, log.Errors);
        Assert.Contains(log.Lines, l => l.Message.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(updates + 3, counter.Updates);
    }

    [Fact]
    public void ADragThatStartsOnUIIsKnownAsSuchUntilRelease()
    {
        BuildButtons();
        var ui = UISystem.Of(_host.Runtime);
        var script = _host.UseScript();
        // Over is about where the pointer is now; Started is about where the current press began.
        // Each frame records both, since a drag makes them differ.
        var seen = new List<(bool Over, bool Started)>();
        void Frame(bool down, float x, float y)
        {
            script.Add(new PointerSample(down, new Vector2(x, y)));
            _host.Step();
            seen.Add((ui.IsPointerOverUI(), Pitchwing.Engine.UI.PressStartedOverUI));
        }

        Frame(true, 270, 480);   // press on Play
        Frame(true, 270, 700);   // dragged onto open pitch
        Frame(false, 270, 800);  // released there
        Frame(false, 270, 800);
        Frame(true, 270, 800);   // a press on open pitch
        Frame(true, 270, 480);   // dragged over Play

        // The third entry shows that Started still holds in the frame of the release, and the
        // fourth that it is gone one frame later. In the last, the pointer is over Play but the
        // press began on open pitch, so Started stays false.
        Assert.Equal(
            [(true, true), (false, true), (false, true), (false, false), (false, false), (true, false)],
            seen);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        // Both scenes together give the layout, the hit test and the draw list overlapping
        // canvases, nested children, texts and buttons to work through.
        BuildOverlaps();
        BuildButtons();
        var ui = UISystem.Of(_host.Runtime);
        // Calling the system through its interface measures its work per frame alone, without the
        // rest of the host's step.
        var system = (IEngineSystem)ui;
        _host.UseScript().Add(PointerSample.Hold(270, 480)).Add(PointerSample.Hold(270, 480));
        _host.StepFrames(2);
        // Warm-up: lists grow to their size and code is compiled on first use, and neither may
        // count as a cost per frame.
        for (int i = 0; i < 3; i++) system.BeforeUpdate(0.016f);

        long allocated = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                system.BeforeUpdate(0.016f);
                // The points run diagonally from (0, 0) to (199, 199), so the answer changes
                // between Panel and Icon as the loop goes on.
                ui.IsPointerOverUI(new Vector2(i, i));
                var list = ui.DrawList;
                // Indexing keeps the test's own loop from adding to the count, as foreach would if
                // it had to allocate an enumerator.
                for (int k = 0; k < list.Count; k++) _ = list[k].DrawColor;
            }
        });

        Assert.Equal(0, allocated);
    }
}
