using System.Globalization;
using Pitchwing.Engine;

namespace Pitchwing.AI;

/// <summary>Keeps the duel's turn line and final score in step with the logic; the back key leaves for the menu.</summary>
public class DuelStatus : Component
{
    public const string PlayerShootsLine = "YOUR SHOT";
    public const string ComputerShootsLine = "CPU SHOOTS - YOU KEEP GOAL";
    public const string FinishedLine = "FULL TIME";

    public SimpleMatchLogic? logic;
    public Text? role;
    public Text? finalScore;
    public int menuScene;

    private int _shownMe = -1, _shownAi = -1;
    private int _shownRole = -1;

    protected override void Update()
    {
        if (Input.BackPressed)
        {
            SceneObject.Runtime.Scenes.LoadScene(menuScene);
            return;
        }

        if (logic is null) return;
        // The line follows the turn in play, which changes two seconds after a shot is decided.
        bool computerKeeps = Keeper.GoalKeeperHorizontalFly.share?.IsAIControl ?? true;
        int shown = logic.panelResult is { ActiveSelf: true } ? 2 : computerKeeps ? 0 : 1;
        if (shown != _shownRole)
        {
            _shownRole = shown;
            if (role is not null) role.Content = shown switch { 2 => FinishedLine, 0 => PlayerShootsLine, _ => ComputerShootsLine };
        }

        if (finalScore is not null && (logic.CountGoalMe != _shownMe || logic.CountGoalAi != _shownAi))
        {
            _shownMe = logic.CountGoalMe;
            _shownAi = logic.CountGoalAi;
            finalScore.Content = _shownMe.ToString(CultureInfo.InvariantCulture) + " : " + _shownAi.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The computer's next level, 0 to 3 and round again, as a slider value.</summary>
    public static float NextLevelValue(int level) => ((level + 1) % 4) / 3f;
}
