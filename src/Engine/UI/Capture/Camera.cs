namespace StoryShell.Engine;

/// <summary>
/// A view of the scene. Without a target the host draws it to the screen every frame; <see cref="Render"/>
/// draws the scene as it stands (everything the scene renderers produce: canvases, sprites) into
/// <see cref="TargetTexture"/> once.
/// </summary>
public class Camera : Component
{
    public RenderTexture? TargetTexture { get; set; }
    public Color BackgroundColor { get; set; } = Color.Black;

    public void Render()
    {
        var target = TargetTexture;
        if (target == null || target.IsReleased) return;
        var rt = EngineRuntime.Require();
        var list = new DrawList();
        foreach (var build in rt.SceneRenderers.ToList()) build(list);
        FrameCapture.Renderer.Render(list, target, BackgroundColor);
    }
}
