using Pitchwing.Engine;
using Pitchwing.Keeper;
using Pitchwing.Match;

namespace Pitchwing.Presentation;

/// <summary>Flips between the front view and the view from behind the goal, where keeper and net turn see-through.</summary>
public class SwitchCamera : Component
{
    private static readonly RuntimeLocal<SwitchCamera> ShareSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static SwitchCamera? share { get => ShareSlot.Value; set => ShareSlot.Value = value; }

    public SceneObject? _cameraFront;
    public SceneObject? _cameraBack;
    public Material? _matGK1, _matGK2, _matGK3, _matNetGoal;
    private bool _isFront = true;

    public bool IsFront
    {
        get => _isFront;
        set
        {
            _isFront = value;
            _cameraFront?.SetActive(value);
            _cameraBack?.SetActive(!value);
            string shader = value ? "Diffuse" : "Transparent/Diffuse";
            float alpha = value ? 1f : 0.4f;
            if (_matGK3 is not null) _matGK3.Shader = shader;
            SetAlpha(_matGK1, alpha);
            SetAlpha(_matGK2, alpha);
            SetAlpha(_matGK3, alpha);
            SetAlpha(_matNetGoal, alpha);
            Wall.share?.setWallAlpha(value);
        }
    }

    protected override void Awake() => share = this;

    // V on the keyboard looks from behind the goal and back.
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.V) && !GameOverUI.GameplayKeysBlocked) IsFront = !IsFront;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(share, this)) share = null;
    }

    public void OnToggle_BeGoalKeeper(bool val) => IsFront = !val;

    public void onValueChange_FrontCamera(bool val) => IsFront = val;

    private static void SetAlpha(Material? material, float alpha)
    {
        if (material is not null) material.Color = material.Color.WithAlpha(alpha);
    }
}
