namespace Varnhold.Platform.Device;

/// <summary>Desktop programs need no permission to notify.</summary>
public sealed class DesktopNotificationPermission : INotificationPermission
{
    public bool IsGranted => true;

    public void Request() { }
}
