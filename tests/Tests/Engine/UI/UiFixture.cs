/*
 * Builds canvases, nodes and buttons for the UI tests and plays out a mouse drag frame by frame.
 * Button builds on Node, and a node with no position given sits at offset zero from its anchor.
 */
using System.Numerics;

namespace StoryShell.Tests.Engine.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UiFixture
{
    /// <summary>
    /// The default reference resolution equals the 1280×720 host of the UI tests, so sizes there
    /// can be read as screen units.
    /// </summary>
    public static GameObject Canvas(string name = "Canvas", int order = 0, Vector2? reference = null)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortingOrder = order;
        go.AddComponent<CanvasScaler>().ReferenceResolution = reference ?? new Vector2(1280, 720);
        return go;
    }

    public static GameObject Node(string name, Transform parent, Vector2 size, Vector2? position = null)
    {
        var go = new GameObject(name, new RectTransform { SizeDelta = size });
        go.Transform.SetParent(parent, false);
        ((RectTransform)go.Transform).AnchoredPosition = position ?? Vector2.Zero;
        return go;
    }

    public static Button Button(Transform parent, string name, Vector2 size, Vector2 position, Action? onClick = null)
    {
        var go = Node(name, parent, size, position);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public static void Drag(Support.TestHost host, Vector2 from, Vector2 to, int steps = 5)
    {
        var input = host.Runtime.Input;
        input.FeedMouse(from);
        input.FeedMouseButton(0, true);
        host.Step();
        // Counting from 1 to steps makes the last move land exactly on the target before the
        // release. With the default 5 the whole drag takes 7 frames: press, five moves, release.
        for (var i = 1; i <= steps; i++)
        {
            input.FeedMouse(Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        input.FeedMouseButton(0, false);
        host.Step();
    }
}
