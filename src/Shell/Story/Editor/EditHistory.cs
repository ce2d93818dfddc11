using System.Numerics;

namespace StoryShell.Story;

/// <summary>
/// Undo and redo of editor steps. A step records, for each object it touched, the object's stored text
/// before and after (null when it did not exist) and where it sits; layout changes record the card's
/// position before and after. Steps are undone in reverse order, so recorded places stay valid.
/// </summary>
public sealed class EditHistory
{
    public sealed record ObjectChange(int[] ParentPath, int Index, string? Before, string? After);

    public sealed record LayoutChange(int PlotID, Vector2? Before, Vector2? After);

    /// <summary>A field of the plot's controller (its export settings) before and after.</summary>
    public sealed record SettingChange(string Field, object? Before, object? After);

    /// <summary>The sources of the story's text tables before and after (see <see cref="StoryTexts.Snapshot"/>).</summary>
    public sealed record TextChange(IReadOnlyDictionary<string, string> Before, IReadOnlyDictionary<string, string> After);

    public sealed record Step(string Description, IReadOnlyList<ObjectChange> Objects, IReadOnlyList<LayoutChange> Layout,
        IReadOnlyList<SettingChange>? Settings = null, TextChange? Texts = null);

    private readonly List<Step> _undo = new();
    private readonly List<Step> _redo = new();

    /// <summary>Steps kept for undo; the oldest are dropped beyond it.</summary>
    public int Limit { get; init; } = 500;

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public string? NextUndo => _undo.Count > 0 ? _undo[^1].Description : null;
    public string? NextRedo => _redo.Count > 0 ? _redo[^1].Description : null;

    public void Push(Step step)
    {
        _undo.Add(step);
        if (_undo.Count > Limit) _undo.RemoveAt(0);
        _redo.Clear();
    }

    public Step? TakeUndo()
    {
        if (_undo.Count == 0) return null;
        var s = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        _redo.Add(s);
        return s;
    }

    public Step? TakeRedo()
    {
        if (_redo.Count == 0) return null;
        var s = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        _undo.Add(s);
        return s;
    }

    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
    }
}
