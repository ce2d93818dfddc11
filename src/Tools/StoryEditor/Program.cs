/*
 * Hands arguments and console streams to EditorHost; its result is the exit code.
 */
using StoryShell.Tools.StoryEditor;

return EditorHost.Run(args, Console.Out, Console.Error);
