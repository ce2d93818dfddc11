/*
 * Runs the plot exporter and returns its result as exit code.
 */
using StoryShell.Tools.PlotExport;

return PlotExportCommand.Run(args, Console.Out, Console.Error);
