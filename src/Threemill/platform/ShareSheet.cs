namespace Threemill.Platform;

/// <summary>Hands one text to the system's way of sharing it. On the desktop it goes to the clipboard.</summary>
public interface IShareSheet
{
    void Share(string text);
}

/// <summary>The share sheet of a device without a window: it keeps what was shared, for tests to read.</summary>
public sealed class MemoryShareSheet : IShareSheet
{
    public readonly List<string> Shared = new();

    public void Share(string text) => Shared.Add(text);
}
