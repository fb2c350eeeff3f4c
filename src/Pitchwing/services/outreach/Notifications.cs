using Pitchwing.Engine;
using Pitchwing.Platform;

namespace Pitchwing.Services.Outreach;

/// <summary>
/// The come-back reminder: scheduled afresh each time the game loses focus, wiped each time it
/// gets focus back, so a reminder only exists while the player is away.
/// </summary>
public sealed class Notifications : Component
{
    public static readonly LocalNotification Reminder = new(
        Title: "Pitchwing",
        Text: "Wanna play a game?",
        Delay: TimeSpan.FromMinutes(1),
        RepeatInterval: TimeSpan.FromHours(1),
        Data: "Opened from nimbrel notification");

    public static readonly NotificationChannel Channel = new(
        Id: "channel_id",
        Name: "Default Channel",
        Description: "Generic notifications",
        HighImportance: true,
        Badge: false,
        Lights: false,
        Vibration: false);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        var scheduler = PlatformServices.Notifications;
        try
        {
            if (hasFocus)
            {
                Log.Info("Scheduling/cancelling notifications");
                scheduler.Initialize(Channel);
            }
            else
            {
                Log.Info("Sending mobile notifications");
                scheduler.Schedule(Reminder);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("notifications: " + ex.Message);
        }
    }
}
