/*
 * Lays out the duel's whole interface on one canvas and hands back a record of the widgets that
 * change or can be pressed. Build wires no click handlers and keeps no reference: the scene
 * builders pass the widgets to their logic components and subscribe to the buttons. Node names and
 * nesting are part of the contract, since keeper practice hides the bar by finding "TopBar" and
 * hides the turn badge through the parent of the Role text. Only the result panel is hidden here;
 * what else a scene doesn't want, its builder must switch off.
 */
using System.Numerics;
using Pitchwing.Engine;
using static Pitchwing.Scenes.ScreenParts;

namespace Pitchwing.Scenes;

/// <summary>The duel's screens, for the logic and for tests.</summary>
public sealed record DuelScreens(
    Canvas Hud,
    Text GoalsMe,
    Text GoalsAi,
    Text Round,
    Text Level,
    Text Role,
    Button LevelButton,
    Button Restart,
    Button Menu,
    SceneObject KeeperButtons,
    Button StepScreenLeft,
    Button StepScreenRight,
    Button Dive,
    SceneObject ShooterHint,
    SceneObject ResultPanel,
    Text Result,
    Text FinalScore,
    Button PlayAgain,
    Button ResultMenu);

public static class DuelHud
{
    /// <summary>
    /// Fractions of the parent, x from the left and y from the bottom, used as both anchor and
    /// pivot. An offset therefore moves inwards from the right edge with a negative x and from the
    /// top edge with a negative y.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), TopCentre = new(0.5f, 1f);
    private static readonly Vector2 BottomLeft = Vector2.Zero, BottomRight = new(1f, 0f), BottomCentre = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    public static DuelScreens Build(Runtime runtime)
    {
        var hud = UIFactory.CreateCanvas(runtime, "Duel HUD", 0);
        var root = hud.Node;

        // Top bar: the player's goals on the left, the round in the middle, the computer's on the right.
        var bar = UIFactory.CreateImage(root, "TopBar", HudStyle.Bar, 0f);
        // Anchoring to both top corners makes the bar as wide as its parent. The SizeDelta below
        // adds 0 to that width and, as both anchors share one y, gives the full height of 96.
        bar.Rect.AnchorMin = new Vector2(0f, 1f);
        bar.Rect.AnchorMax = new Vector2(1f, 1f);
        bar.Rect.Pivot = new Vector2(0.5f, 1f);
        bar.Rect.SizeDelta = new Vector2(0f, 96f);
        // Lets the bar's empty parts take pointer hits too, not just the Restart button on it.
        bar.RaycastTarget = true;

        var youLabel = Label(bar.Node, "YouLabel", "YOU", 18f, HudStyle.Muted);
        youLabel.Rect.Place(TopLeft, TopLeft, new Vector2(20f, -8f), new Vector2(110f, 24f));
        var goalsMe = Label(bar.Node, "GoalsMe", "0", 52f, Color.White);
        goalsMe.Bold = true;
        goalsMe.Rect.Place(TopLeft, TopLeft, new Vector2(20f, -28f), new Vector2(110f, 60f));

        var cpuLabel = Label(bar.Node, "CpuLabel", "CPU", 18f, HudStyle.Muted);
        cpuLabel.Rect.Place(TopRight, TopRight, new Vector2(-20f, -8f), new Vector2(110f, 24f));
        var goalsAi = Label(bar.Node, "GoalsAi", "0", 52f, HudStyle.Accent);
        goalsAi.Bold = true;
        goalsAi.Rect.Place(TopRight, TopRight, new Vector2(-20f, -28f), new Vector2(110f, 60f));

        var roundLabel = Label(bar.Node, "RoundLabel", "ROUND", 18f, HudStyle.Muted);
        // Round and Restart share the middle: the texts are centred at −30 and 120 wide, so they
        // end at 30, and the 64 wide button centred at 70 starts at 38, which leaves a gap of 8.
        roundLabel.Rect.Place(TopCentre, TopCentre, new Vector2(-30f, -8f), new Vector2(120f, 24f));
        var round = Label(bar.Node, "Round", "1", 44f, Color.White);
        round.Bold = true;
        round.Rect.Place(TopCentre, TopCentre, new Vector2(-30f, -30f), new Vector2(120f, 56f));
        var restart = UIFactory.CreateButton(bar.Node, "Restart", "↻", new Vector2(64f, 64f), HudStyle.Panel, 36f);
        restart.GetComponent<UIRect>()!.Place(TopCentre, TopCentre, new Vector2(70f, -16f), new Vector2(64f, 64f));

        // Whose turn it is, under the bar.
        var role = Badge(root, "Role", "", 24f, Color.White, new Vector2(420f, 44f));
        role.Bold = true;
        // Badge returns the text, and its backing is the parent, so the backing is what must be
        // placed. At 108 down it clears the 96 high bar by 12.
        role.Node.Parent!.SceneObject.GetComponent<UIRect>()!.Place(TopCentre, TopCentre, new Vector2(0f, -108f), new Vector2(420f, 44f));

        // Menu bottom left, the computer's level bottom right: clear of the ball in the middle.
        var menu = UIFactory.CreateButton(root, "Menu", "MENU", new Vector2(120f, 64f), HudStyle.Secondary, 24f);
        menu.GetComponent<UIRect>()!.Place(BottomLeft, BottomLeft, new Vector2(18f, 18f), new Vector2(120f, 64f));
        var levelButton = UIFactory.CreateButton(root, "LevelButton", "", new Vector2(170f, 64f), HudStyle.Panel, 24f);
        levelButton.GetComponent<UIRect>()!.Place(BottomRight, BottomRight, new Vector2(-18f, 18f), new Vector2(170f, 64f));
        // The button is created with an empty caption and filled in here, which relies on its
        // caption child being called "Label". The caption keeps 48 free on the right for the level
        // number, which is 36 wide and set in by 12.
        var levelCaption = levelButton.Node.Find("Label")!.SceneObject.GetComponent<Text>()!;
        levelCaption.Content = "CPU LEVEL";
        levelCaption.Alignment = TextAnchor.MiddleLeft;
        levelCaption.Rect.Stretch(14f, 4f, 48f, 4f);
        var level = Label(levelButton.Node, "Level", "0", 34f, HudStyle.Accent);
        level.Bold = true;
        level.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(36f, 56f));

        // The keeper's controls, over the bottom row while the player keeps goal.
        var keeperButtons = UIFactory.CreateRect(root, "KeeperButtons");
        // Low enough to leave the ball on its spot in view.
        keeperButtons.Place(BottomCentre, BottomCentre, new Vector2(0f, 94f), new Vector2(504f, 80f));
        // The three buttons fill the 504 wide row: 140 + 180 + 140 leaves 44, so a gap of 22 on
        // either side of Dive. Changing one width means changing the row's too.
        var left = UIFactory.CreateButton(keeperButtons.Node, "StepLeft", "◀", new Vector2(140f, 80f), HudStyle.Secondary, 44f);
        left.GetComponent<UIRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(140f, 80f));
        var dive = UIFactory.CreateButton(keeperButtons.Node, "Dive", "DIVE", new Vector2(180f, 80f), HudStyle.Danger, 34f);
        dive.GetComponent<UIRect>()!.Place(Centre, Centre, Vector2.Zero, new Vector2(180f, 80f));
        var right = UIFactory.CreateButton(keeperButtons.Node, "StepRight", "▶", new Vector2(140f, 80f), HudStyle.Secondary, 44f);
        right.GetComponent<UIRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(140f, 80f));

        var hint = Badge(root, "ShooterHint", "Swipe up from the ball to shoot", 22f, HudStyle.Accent, new Vector2(420f, 40f));
        // The backing goes into the record, not the text, so switching it off hides the whole
        // badge. It lies from 100 to 140 above the bottom edge, inside the keeper row's 94 to 174,
        // so the two should not show together; Build hides neither.
        var hintBacking = hint.Node.Parent!.SceneObject;
        hintBacking.GetComponent<UIRect>()!.Place(BottomCentre, BottomCentre, new Vector2(0f, 100f), new Vector2(420f, 40f));

        // The contents go on the card, while the returned panel is the object to show and hide.
        var panel = Window(root, "ResultPanel", "DUEL OVER", 520f, out var card);
        var result = Label(card, "Result", "", 64f, Color.White);
        result.Bold = true;
        result.ShrinkToFit = true;
        result.Rect.Place(Centre, Centre, new Vector2(0f, 120f), new Vector2(440f, 84f));
        var finalScore = Label(card, "FinalScore", "0 : 0", 44f, HudStyle.Accent);
        finalScore.Bold = true;
        finalScore.Rect.Place(Centre, Centre, new Vector2(0f, 40f), new Vector2(300f, 60f));
        var again = UIFactory.CreateButton(card, "PlayAgain", "PLAY AGAIN", new Vector2(340f, 84f), HudStyle.Primary, 32f);
        // Offsets count from the card's centre: this button spans −28 to −112 and the one below
        // −133 to −217, so 21 lies between them.
        again.GetComponent<UIRect>()!.Place(Centre, Centre, new Vector2(0f, -70f), new Vector2(340f, 84f));
        var resultMenu = UIFactory.CreateButton(card, "Menu", "MENU", new Vector2(340f, 84f), HudStyle.Secondary, 32f);
        resultMenu.GetComponent<UIRect>()!.Place(Centre, Centre, new Vector2(0f, -175f), new Vector2(340f, 84f));
        // Stays hidden until the code that receives the record switches it on.
        panel.SetActive(false);

        // The arguments are positional and many share a type, so two swapped texts or buttons
        // would still compile. Keep this order the same as the record's.
        return new DuelScreens(hud, goalsMe, goalsAi, round, level, role, levelButton, restart, menu,
            keeperButtons.SceneObject, left, right, dive, hintBacking, panel, result, finalScore, again, resultMenu);
    }
}
