namespace StoryShell.Lua;

/// <summary>Host of the Lua game: environment, entry module and the per-frame calls.</summary>
public class LuaManager : Singleton<LuaManager>
{
    /// <summary>True while a Lua environment exists.</summary>
    public bool IsLuaEnvCreated { get; private set; }

    /// <summary>Lua heap in kilobytes; 0 without an environment.</summary>
    public long LuaMemoryKb => 0;

    public void OnStart() { }

    public void OnUpdate() { }

    public void OnDestroy() => IsLuaEnvCreated = false;

    /// <summary>Creates the Lua environment and runs the entry module.</summary>
    public void EnterGame() => GameLog.Warn("<color=yellow>EnterGame: no Lua host in this build yet</color>");

    /// <summary>Offers a notification to the script's notification function; true when the script consumed it.</summary>
    public bool DoHandleByDispatcher(Notification notification) => false;
}
