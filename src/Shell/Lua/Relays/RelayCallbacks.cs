namespace StoryShell.Lua;

/// <summary>A script's click handler: the button and the values chosen when it was wired.</summary>
public delegate void LuaButtonEventParams(Button? button, object?[]? uiObjParams);

/// <summary>A script's toggle handler: the new value and the values chosen when it was wired.</summary>
public delegate void LuaToggleEventParams(bool value, object?[]? uiObjParams);

/// <summary>A script's slider handler: the new value.</summary>
public delegate void LuaSliderEventParams(float value);

/// <summary>A script function run under a guard, with the values it was handed.</summary>
public delegate void LuaTryFunctionCatchParams(object?[]? uiObjParams);
