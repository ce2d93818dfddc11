using StoryShell.Engine;
using StoryShell.Desktop;

CommandLine cl;
GameSettings settings;
try
{
    cl = CommandLine.Parse(args);
    // A window will open: it opens (and its font loads) while the settings are read and the game is set up.
    if (!cl.Headless) GameHost.PrepareWindow(cl);
    if (cl.Help)
    {
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }
    settings = GameSettings.LoadFile(cl.SettingsPath ?? Path.Combine(AppContext.BaseDirectory, "game.settings.json"));
    foreach (var a in cl.Assignments) settings.SetAssignment(a);
    if (cl.Dev) settings.Development = true;
    if (cl.ServicesPath != null) StoryShell.Net.ServiceHosts.Current = StoryShell.Net.ServiceHosts.Load(cl.ServicesPath);
    // A trust file named on the command line must load; unlike the default one it is never replaced by "trust nothing".
    if (cl.TrustPath != null) StoryShell.Update.UpdateTrust.Current = StoryShell.Update.UpdateTrust.Load(cl.TrustPath);
}
catch (Exception ex) when (ex is SettingsException or System.Text.Json.JsonException or IOException)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 2;
}

return GameHost.Run(cl, settings);
