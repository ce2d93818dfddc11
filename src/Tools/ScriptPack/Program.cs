// Runs the script packer and returns its result as exit code.
return StoryShell.Tools.ScriptPack.ScriptPackCommand.Run(args, Console.Out, Console.Error);
