namespace Numora.Engine.Platform;

/// <summary>The system clipboard, for text the player copies to paste elsewhere.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>No system clipboard (headless runs and tests): keeps the last text copied.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }
    public void SetText(string text) => Text = text;
}
