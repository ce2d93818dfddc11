/*
 * Counts rendered frames in Update and, once more than f_UpdateInterval seconds of real time have
 * passed, turns the count into a rate that OnGUI draws until the next window closes. Start opens
 * the first window and publishes the instance.
 */
namespace StoryShell.Core;

/// <summary>Overlay with the measured frame rate and the Lua heap size, drawn while Lua runs.</summary>
public class ShowFPS : Component
{
    private static ShowFPS? instance;

    public float f_UpdateInterval = 0.5f;
    private float f_LastInterval;
    private int i_Frames;
    private float f_Fps;
    private GuiStyle? guiStyle;

    public static ShowFPS? Instance => instance;
    public float Fps => f_Fps;

    protected override void Start()
    {
        instance = this;
        f_LastInterval = Time.RealtimeSinceStartup;
        i_Frames = 0;
        guiStyle = new GuiStyle { TextColor = new Color(1, 0, 0), FontSize = 15, RichText = false };
    }

    protected override void Update()
    {
        i_Frames++;
        var now = Time.RealtimeSinceStartup;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            // Divides by the time really elapsed, not the nominal interval: 31 frames over 0.52 s
            // give 59.62.
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }
    }

    protected override void OnGUI(Gui gui)
    {
        var lua = FacadeGlobal.LuaManager;
        // The heap size is read only once the Lua environment exists.
        if (!lua.IsLuaEnvCreated) return;
        gui.Label(new Rect(0, 0, 400, 40), "FPS:" + f_Fps.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), guiStyle);
        gui.Label(new Rect(0, 40, 400, 40), "Lua Memory:" + lua.LuaMemoryKb + "Kb", guiStyle);
    }

    protected override void OnDestroy()
    {
        // A later-started overlay keeps its registration.
        if (instance == this) instance = null;
    }
}
