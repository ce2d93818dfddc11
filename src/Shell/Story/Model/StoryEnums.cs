namespace StoryShell.Story;

/// <summary>Which value of two characters a comparison node reads.</summary>
public enum MovieEditor_ComparePlayerType
{
    friend = 1,
    light = 2,
    dark = 3,
}

/// <summary>What a map location shows.</summary>
public enum MovieEditor_MapType
{
    对话 = 1,
    搜证 = 2,
}

/// <summary>What a map restriction tests.</summary>
public enum MovieEditor_MapLimitType
{
    人物 = 1,
    线索 = 2,
}

/// <summary>Scene set-up of a multi-step QTE.</summary>
public enum PrefabType
{
    安全带 = 1,
    爬坑 = 2,
    开密室小游戏 = 3,
}

/// <summary>Scene set-up of a combined password game.</summary>
public enum PrefabPassWordType
{
    ipad小熊 = 1,
    手机解锁2带数字的 = 2,
    开抽屉 = 3,
    撒酒商电脑密码 = 4,
}

/// <summary>Keys of a QTE step (values are the character codes of the lower-case letters).</summary>
public enum KeyBoard
{
    Q = 113,
    E = 101,
    W = 119,
    A = 97,
    D = 100,
    S = 115,
}

/// <summary>Keys of a QTE-style choice.</summary>
public enum ChoiceKeyBoard
{
    q = 113,
    e = 101,
    w = 119,
    a = 97,
    d = 100,
    s = 115,
}

/// <summary>Declared for the story scripts; no native code reads it.</summary>
public enum MoveEidtorType
{
    movie_Anim = 0,
    movie_Talk = 1,
    movie_Select = 2,
    movie_Ask = 3,
}

/// <summary>Declared for the story scripts; no native code reads it.</summary>
public enum MoveAnimDesType
{
    播放完成删除 = 0,
    切场景删除 = 1,
    固定ID删除 = 2,
}

/// <summary>Declared for the story scripts; no native code reads it.</summary>
public enum MoveAnimType
{
    None = 0,
    WhiteFade = 1,
    BlackFade = 2,
    WhiteRoll = 3,
    BlackRoll = 4,
}
