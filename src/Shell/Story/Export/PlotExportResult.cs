namespace StoryShell.Story;

/// <summary>What one export wrote: the file, the number of entries, and the node that stopped it, if any.</summary>
public sealed record PlotExportResult(string FilePath, int EntryCount, int? FaultyPlotID)
{
    public bool Complete => FaultyPlotID == null;
}
