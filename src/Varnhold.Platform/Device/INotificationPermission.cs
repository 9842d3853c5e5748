namespace Varnhold.Platform.Device;

/// <summary>The runtime permission to post notifications.</summary>
public interface INotificationPermission
{
    const string Name = "android.permission.POST_NOTIFICATIONS";

    bool IsGranted { get; }

    /// <summary>Asks the user; the answer arrives later (read <see cref="IsGranted"/> again).</summary>
    void Request();
}
