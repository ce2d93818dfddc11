namespace StoryShell.Core;

/// <summary>Button in the lower-left corner that shows or hides the in-game log console.</summary>
public class ShowGameLog : Component
{
    public LogConsole? script_GameLog;

    protected override void OnGUI(Gui gui)
    {
        if (script_GameLog == null) return;
        var label = "系统Log" + (script_GameLog.Enabled ? " [开]" : " [关]");
        if (gui.Button(new Rect(0, gui.ScreenHeight - 50, 120, 50), label))
            script_GameLog.Enabled = !script_GameLog.Enabled;
    }
}
