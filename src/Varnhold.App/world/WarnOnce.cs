using Varnhold.Core;

namespace Varnhold.App.World;

/// <summary>Logs a missing or damaged resource of the world view once per path.</summary>
public sealed class WarnOnce
{
    private readonly HashSet<string> _logged = [];

    public void Warn(string path, string why)
    {
        if (_logged.Add(path)) Log.Warning("WorldView: " + path + ": " + why);
    }
}
