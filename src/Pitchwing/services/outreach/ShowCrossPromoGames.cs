using System.Collections;
using Pitchwing.Engine;

namespace Pitchwing.Services.Outreach;

/// <summary>A screen that lists the other games (the game-over or the quit screen): rebuilt each time it shows.</summary>
public sealed class ShowCrossPromoGames : Component
{
    public SceneObject? PrototypeButton;
    public SceneObject? PrototypeContent;
    public SceneObject? PrototypeLoading;

    protected override void OnEnable() => StartRoutine(LoadCrossPromotion());

    public IEnumerator LoadCrossPromotion()
    {
        yield return new WaitForEndOfFrame();
        if (CrossPromotionAds.instance is not { } ads) yield break;
        ads.DestroyAll();
        PrototypeLoading?.SetActive(true);
        ads.Show(SceneObject, PrototypeButton, PrototypeContent, PrototypeLoading);
    }

    public void QuitApplication() => CrossPromotionAds.instance?.QuitApplication();
}
