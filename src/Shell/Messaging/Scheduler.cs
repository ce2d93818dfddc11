namespace StoryShell.Messaging;

/// <summary>Game-time timers for the shell and the scripts, on the boot object.</summary>
public class Scheduler : Component
{
}
