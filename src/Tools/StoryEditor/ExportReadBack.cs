using StoryShell.Tools.PlotExport;

namespace StoryShell.Tools.StoryEditor;

/// <summary>Loads a plot file the editor wrote back in Lua and compares it with the document, value by value.</summary>
public static class ExportReadBack
{
    public static IReadOnlyList<string> Check(StoryEditorDocument doc, PlotExportResult result)
    {
        IReadOnlyDictionary<object, object?> loaded;
        try { loaded = LuaPlotLoader.Load(result.FilePath); }
        catch (PlotLoadException ex) { return [ex.Message]; }
        var expected = PlotExpectation.Of(doc.Controller.baseList, result.EntryCount, doc.Controller.exportOwnData);
        return PlotVerifier.Compare(expected, loaded);
    }
}
