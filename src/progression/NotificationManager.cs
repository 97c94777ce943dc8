using Columna.Interface;
using Columna.Platform;

namespace Columna.Progression;

/// <summary>
/// The reminder to come back for the offline earnings. It is scheduled when the game pauses or
/// quits (the full save runs then) and cancelled when it starts or resumes, so it never arrives
/// while the player is playing.
/// </summary>
public sealed class NotificationManager : Behaviour
{
    public static NotificationManager? instance;

    public const string reminderId = "GetIdleReward";
    public const double reminderSeconds = 82800;

    public NotificationSettings? settings;
    public bool isRegistered;
    // Scheduled since the last cancel: a pause and the quit after it schedule once.
    bool scheduled;
    bool saidDenied;

    static INotificationService Service => Engine.Current!.notifications;

    public override void OnEnable()
    {
        Service.RegisterForPush();
        isRegistered = Service.isRegistered;
    }

    public override void OnDisable()
    {
        if (isRegistered) Service.UnregisterForPush();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        instance = this;
        Service.GetSettings(OnSettings);
    }

    void OnSettings(NotificationSettings s)
    {
        settings = s;
        if (!s.pushEnabled)
        {
            Service.UnregisterForPush();
            isRegistered = false;
        }
        Cancel();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) ScheduleReminder();
        else Cancel();
    }

    public override void OnApplicationQuit() => ScheduleReminder();

    void Cancel()
    {
        Service.CancelAll();
        scheduled = false;
    }

    public void ScheduleReminder()
    {
        if (scheduled) return;
        if (settings == null) Service.GetSettings(s => settings = s);
        scheduled = true;
        CreateLocalNotification(reminderId, Texts.Get("notification_text_farm"), reminderSeconds, false);
    }

    public void CreateLocalNotification(string notificationID, string notificationTitle, double time, bool canRepeat)
    {
        var status = settings?.status ?? NotificationPermission.NotDetermined;
        if (status == NotificationPermission.NotDetermined)
        {
            Service.RequestPermission(answer =>
            {
                Log.Info("Request for access finished.");
                Log.Info("Notification access status: " + answer);
                if (settings is { } s) settings = s with { status = answer };
            });
        }
        if (status == NotificationPermission.Denied)
        {
            // There is no settings page to send the player to on a desktop: say it once.
            if (!saidDenied) Log.Info("Notifications are turned off for Columna; no reminder is scheduled");
            saidDenied = true;
            return;
        }
        if (status != NotificationPermission.Authorized) return;
        Service.Schedule(notificationID, notificationTitle, time, canRepeat, error =>
        {
            if (error != null) Log.Warning("Request to schedule notification failed with error. Error: " + error);
            else Log.Info("Request to schedule notification finished successfully.");
        });
    }
}
