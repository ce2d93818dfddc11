namespace StoryShell.Lua;

/// <summary>The script's notification function: (name, positional parameters) → true when it consumed the notification.</summary>
public delegate bool LuaNotification(string name, object?[]? uiParams);

/// <summary>A script function handed the parameters a panel was opened with.</summary>
public delegate void LuaUIPushParams(object?[]? uiParams);

/// <summary>A script function told that an object finished loading.</summary>
public delegate void OnloadoObj(object? go);

/// <summary>A script function that refreshes a list item from its data.</summary>
public delegate void LuaItemUIRefresh(object? data);
