using StoryShell.Tests.Support;

namespace StoryShell.Tests.Messaging;

/// <summary>
/// A boot object whose own start-up is held back (its component disabled), so a test gets Game.Instance and
/// a writing GameLog without running the boot sequence.
/// </summary>
public static class QuietBoot
{
    public static Game Create(TestHost host)
    {
        var root = new GameObject("Game");
        root.SetActive(false);
        root.AddComponent<GameLog>().IsDebug = true;
        var game = root.AddComponent<Game>();
        root.SetActive(true);
        game.Enabled = false;
        return game;
    }
}
