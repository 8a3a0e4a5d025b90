namespace Zephyrdune.Game.Sdk;

/// <summary>A local notification by the ids of its localized title and body; this platform shows none.</summary>
public sealed class LocalNotificationVT
{
    public string? AlertTitleID;
    public string? AlertDescriptionID;

    public void ScheduleNotification(DateTime time)
    {
    }

    public void CancelNotification()
    {
    }
}
