namespace StoryShell.Update;

public enum GameInitStatus
{
    GAMEINIT_INITPATH = 0,
    GAMEINIT_BUNDLEUPDATE = 1,
    GAMEINIT_SUC = 2,
}

/// <summary>Owner of the update flow: the shell's text table, the init steps and the main-thread queues.</summary>
public class GameUpdateManager : Singleton<GameUpdateManager>
{
    public bool isInit;
    public GameInitStatus initStatus = GameInitStatus.GAMEINIT_BUNDLEUPDATE;

    public void OnInit() { }

    public void OnUpdate() { }

    /// <summary>Loads the shell's language table "CommonLanguage".</summary>
    public void LoadLanguageJson() => GameLog.Warn("<color=yellow>LoadLanguageJson: no language table in this build yet</color>");

    /// <summary>Runs the current init step.</summary>
    public void GameInitStep() => GameLog.Info("<color=yellow>GameInitStep " + initStatus + ": the update flow is not part of this build yet</color>");
}
