/*
 * Prepares what a story test needs and turns its scene into exported text. The constructor creates
 * the host, then the table folder, then the scene; nodes added through the two Node overloads land
 * under the scene's root unless a parent is given. Export runs the controller over whatever nodes
 * exist at that moment, so add them first. Disposing the fixture disposes only the host.
 */
using StoryShell.Story;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Story;

/// <summary>A headless runtime with an authoring scene whose table folder exists.</summary>
public sealed class StoryFixture : IDisposable
{
    public StoryFixture(string plotPath = "plot_test", string des = "")
    {
        Host = new TestHost();
        TableDir = Path.Combine(Application.DataPath, "Lua", "Table");
        Directory.CreateDirectory(TableDir);
        Scene = StoryNodeFactory.CreateScene(plotPath, des);
    }

    public TestHost Host { get; }
    public AuthoringScene Scene { get; }
    public string TableDir { get; }
    public MovieEidtorController Controller => Scene.Controller!;
    public Transform Root => Scene.Root.Transform;

    public MovieEditorType Node(int id, MovieEditorTypeEnum kind, Action<MoveEditorBase>? setup = null, Transform? parent = null) =>
        StoryNodeFactory.CreateNode(parent ?? Root, id, kind, Controller, setup);

    public T Node<T>(int id, Action<T>? setup = null, Transform? parent = null) where T : MoveEditorBase =>
        StoryNodeFactory.CreateNode(parent ?? Root, id, Controller, setup);

    /// <summary>Gathers, exports and returns the file's text.</summary>
    public string Export()
    {
        // CheckChangeData has to precede SaveFile, which is given no nodes and works from the
        // controller's state.
        Controller.CheckChangeData();
        var result = Controller.SaveFile();
        return File.ReadAllText(result.FilePath);
    }

    public void Dispose() => Host.Dispose();
}
