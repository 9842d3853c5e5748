
using Varnhold.App.Update;

namespace Varnhold.Tests.App.Update;

/// <summary>The login screen's update surface, recorded.</summary>
internal sealed class FakeUpdateScreen : IUpdateScreen
{
    public readonly List<string> Versions = [];
    public readonly List<string> Captions = [];

    public string Host { get; set; } = "realm.test:9965";
    public bool Visible { get; set; } = true;
    public Action? OnUpdate { get; set; }
    public string? Caption { get; private set; }
    public float Progress { get; private set; }
    public (string Version, string Notes, string Hint)? WhatsNew { get; private set; }
    public bool ServerEnabled { get; private set; } = true;
    public string? Version => Versions.Count > 0 ? Versions[^1] : null;

    public event Action? HostEditEnded;
    public event Action? ServerChanged;

    public void ShowUpdate(string caption, float progress)
    {
        Caption = caption;
        Progress = progress;
        Captions.Add(caption);
    }

    public void HideUpdate() => Caption = null;

    public void ShowWhatsNew(string version, string notes, string hint) => WhatsNew = (version, notes, hint);

    public void SetServerEnabled(bool enabled) => ServerEnabled = enabled;

    /// <summary>Lines written again as they stood: counted, not recorded.</summary>
    public int Repeats { get; private set; }

    // Recorded as a label shows it: a line that stands as it is makes no new record, and nothing is made for it.
    public void SetVersion(ReadOnlySpan<char> text)
    {
        if (Version is { } shown && text.SequenceEqual(shown)) Repeats++;
        else Versions.Add(text.ToString());
    }

    public void Tap() => OnUpdate?.Invoke();

    public void EndHostEdit() => HostEditEnded?.Invoke();

    public void PickRealm() => ServerChanged?.Invoke();
}
