namespace StoryShell.Net;

/// <summary>Threaded file downloader of the hot update.</summary>
public class HttpDownLoad
{
    /// <summary>Raised when the user chose to download again after a failure.</summary>
    public static event EventHandler? DownloadComplete;

    protected static void RaiseDownloadComplete(object? sender) => DownloadComplete?.Invoke(sender, EventArgs.Empty);
}
