using System.Numerics;

namespace StoryShell.Engine;

/// <summary>
/// The UI of one engine runtime: its canvases, its <see cref="EventSystem"/> (run before the GUI pass, after
/// the updates) and the canvas renderer registered in <see cref="EngineRuntime.SceneRenderers"/>, which writes
/// every active canvas into the scene draw list, lowest sorting order first.
/// </summary>
public sealed class UISystem
{
    private static UISystem? s_current;
    private readonly List<Canvas> _canvases = new();
    private readonly EngineRuntime _runtime;

    private UISystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        Events = new EventSystem(this);
        runtime.BeforeGui += () => Events.Process(runtime.Input);
        runtime.SceneRenderers.Add(Draw);
    }

    /// <summary>The UI of the running engine, if a canvas has been created in it.</summary>
    public static UISystem? Current => s_current != null && s_current._runtime == EngineRuntime.Current ? s_current : null;

    /// <summary>The UI of the running engine, created on first use.</summary>
    public static UISystem Ensure()
    {
        var rt = EngineRuntime.Require();
        if (s_current?._runtime != rt) s_current = new UISystem(rt);
        return s_current;
    }

    public EventSystem Events { get; }

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Root canvases (not inside another canvas) in drawing order.</summary>
    public IReadOnlyList<Canvas> RootCanvases()
    {
        // By sorting order, canvases of the same order as they were added (a stable insertion; there are a few).
        var roots = new List<Canvas>();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || (c.Transform.Parent != null && UILayout.RootCanvasOf(c.Transform.Parent) != null)) continue;
            var at = roots.Count;
            while (at > 0 && roots[at - 1].SortingOrder > c.SortingOrder) at--;
            roots.Insert(at, c);
        }
        return roots;
    }

    /// <summary>Writes every active canvas into <paramref name="list"/>.</summary>
    public void Draw(DrawList list)
    {
        var ctx = new UIDrawContext(list, _runtime.Gui.Metrics);
        var (w, h) = (_runtime.Screen.Width, _runtime.Screen.Height);
        foreach (var canvas in RootCanvases())
        {
            var frame = UILayout.RootFrame(canvas.GameObject, w, h);
            ctx.Alpha = 1;
            DrawNode(canvas.Transform, frame, ctx);
        }
    }

    private static void DrawNode(Transform t, in UIFrame frame, UIDrawContext ctx)
    {
        var go = t.GameObject;
        var alpha = ctx.Alpha;
        if (go.GetComponent<CanvasGroup>() is { } group) ctx.Alpha *= Math.Clamp(group.Alpha, 0, 1);
        if (ctx.Alpha > 0)
        {
            foreach (var c in go.Components)
                if (c is Graphic g && g.Enabled && !g.IsDestroyed) g.Draw(ctx, frame);
            var clip = go.GetComponent<RectMask2D>() is { Enabled: true };
            if (clip) ctx.List.Add(new PushClip(frame.WorldRect));
            foreach (var child in t.Children)
            {
                if (!child.GameObject.ActiveSelf || child.GameObject.IsDestroyed) continue;
                DrawNode(child, UILayout.ChildFrame(frame, child), ctx);
            }
            if (clip) ctx.List.Add(new PopClip());
        }
        ctx.Alpha = alpha;
    }

    /// <summary>The topmost raycast target under a screen point (last in drawing order).</summary>
    public GameObject? Raycast(Vector2 point)
    {
        GameObject? hit = null;
        var (w, h) = (_runtime.Screen.Width, _runtime.Screen.Height);
        foreach (var canvas in RootCanvases())
            RaycastNode(canvas.Transform, UILayout.RootFrame(canvas.GameObject, w, h), point, ref hit);
        return hit;
    }

    private static void RaycastNode(Transform t, in UIFrame frame, Vector2 point, ref GameObject? hit)
    {
        var go = t.GameObject;
        if (go.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return;
        foreach (var c in go.Components)
            if (c is Graphic { RaycastTarget: true, Enabled: true, IsDestroyed: false } g && g.Hit(frame, point)) { hit = go; break; }
        if (go.GetComponent<RectMask2D>() is { Enabled: true } && !frame.WorldRect.Contains(point)) return;
        foreach (var child in t.Children)
        {
            if (!child.GameObject.ActiveSelf || child.GameObject.IsDestroyed) continue;
            RaycastNode(child, UILayout.ChildFrame(frame, child), point, ref hit);
        }
    }
}
