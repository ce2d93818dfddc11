using StoryShell.Engine;
using StoryShell.Desktop;

CommandLine cl;
try
{
    cl = CommandLine.Parse(args);
}
catch (SettingsException ex)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 2;
}
if (cl.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
// A window will open: it opens (and its font loads) while the settings are read and the game is set up.
if (!cl.Headless) GameHost.PrepareWindow(cl);
// The settings are read on a worker while the runtime is made; a bad one still ends the run before the game starts.
var settings = Task.Run(() =>
{
    var s = GameSettings.LoadFile(cl.SettingsPath ?? Path.Combine(AppContext.BaseDirectory, "game.settings.json"));
    foreach (var a in cl.Assignments) s.SetAssignment(a);
    if (cl.Dev) s.Development = true;
    if (cl.ServicesPath != null) StoryShell.Net.ServiceHosts.Current = StoryShell.Net.ServiceHosts.Load(cl.ServicesPath);
    // A trust file named on the command line must load; unlike the default one it is never replaced by "trust nothing".
    if (cl.TrustPath != null) StoryShell.Update.UpdateTrust.Current = StoryShell.Update.UpdateTrust.Load(cl.TrustPath);
    return s;
});
return GameHost.Run(cl, settings);
