using Pitchwing.Engine;
using Pitchwing.Services.Outreach;

namespace Pitchwing.Scenes;

/// <summary>
/// The run's remote services, reminder and permission request, the other games' catalogue and the page probe, brought by
/// the menu, where a run starts; the copies a later visit to the menu brings remove themselves.
/// </summary>
public static class OutreachSetup
{
    public static void Attach(SceneObject root)
    {
        new SceneObject("Cirrovane").AddComponent<CirrovaneController>();
        new SceneObject("CrossPromotionAds").AddComponent<CrossPromotionAds>();

        var notifications = new SceneObject("Notifications");
        notifications.AddComponent<RequestPermissionScript>();
        notifications.AddComponent<Notifications>();

        var probe = new SceneObject("FindNet");
        probe.Node.SetParent(root.Node, keepWorldPlacement: false);
        probe.AddComponent<FindNet>();
    }
}
