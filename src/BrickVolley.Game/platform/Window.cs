namespace BrickVolley.Game.Platform;

/// <summary>
/// The desktop window as the settings panel sees it. The desktop host puts its own implementation in
/// <see cref="Services.Window"/>; headless runs and tests keep the one that only remembers what it was told.
/// </summary>
public interface IWindowService
{
    bool IsFullscreen { get; }
    void SetFullscreen(bool on);

    /// <summary>Asks for a window of this many pixels; the host keeps the field's portrait shape inside it.</summary>
    void SetWindowSize(int width, int height);

    /// <summary>Puts a line of text on the system's clipboard (a share code); a host without one ignores it.</summary>
    void CopyText(string text) { }

    /// <summary>The text on the system's clipboard, or null when there is none or no clipboard.</summary>
    string? PasteText() => null;
}

/// <summary>No window: remembers the requests so a test can read them.</summary>
public sealed class NoWindow : IWindowService
{
    public bool IsFullscreen { get; private set; }
    public (int Width, int Height) RequestedSize { get; private set; }
    public void SetFullscreen(bool on) => IsFullscreen = on;
    public void SetWindowSize(int width, int height) => RequestedSize = (width, height);

    /// <summary>A clipboard of its own, so copying and pasting work the same without a window.</summary>
    public string? Clipboard { get; set; }
    public void CopyText(string text) => Clipboard = text;
    public string? PasteText() => Clipboard;
}
