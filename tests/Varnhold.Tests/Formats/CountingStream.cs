namespace Varnhold.Tests.Formats;

/// <summary>Counts archive reads (each read seeks), so tests can see what a pack's caches spare.</summary>
public sealed class CountingStream(byte[] bytes) : MemoryStream(bytes)
{
    public int Seeks;

    public override long Position { get => base.Position; set { Seeks++; base.Position = value; } }
}
