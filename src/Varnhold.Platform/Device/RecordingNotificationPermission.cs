namespace Varnhold.Platform.Device;

/// <summary>Counts requests; the grant is whatever the test sets (tests).</summary>
public sealed class RecordingNotificationPermission : INotificationPermission
{
    public bool IsGranted { get; set; }

    public int Requests { get; private set; }

    public void Request() => Requests++;
}
