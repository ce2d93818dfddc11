namespace StoryShell.Core;

public enum DevicePlatform
{
    Local = 0,
    /// <summary>The maker's own account SDK platform.</summary>
    Plumo = 1,
}

public enum DeviceResType
{
    PC_Steam = 1,
    App_YY = 2,
}

/// <summary>Service environment; selects the HTTP service addresses.</summary>
public enum EnumNetWorkType
{
    正式服 = 1,
    外网测试 = 2,
    内网测试 = 3,
    TestEnvA = 4,
    TestEnvB = 5,
}

public enum EnumLanguageType
{
    CN = 1,
    Trad = 2,
    EN = 3,
    Japan = 4,
}

public enum GameStatus
{
    Game_SHOWTIP = 1,
    Game_SHOWMOVIE = 2,
    Game_AD_TOKEN = 3,
    Game_HOTUPDATE = 4,
    Game_START = 5,
}
