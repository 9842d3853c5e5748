namespace Varnhold.App;

/// <summary>The system's runtime permissions.</summary>
public interface IPermissions
{
    bool IsGranted(string permission);

    /// <summary>Asks the user; the answer comes later and is read with <see cref="IsGranted"/>.</summary>
    void Request(string permission);
}
