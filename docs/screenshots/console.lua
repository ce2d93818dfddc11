-- Screenshot set-up: as error-screen.lua (the settings panel with its deliberate mistake), then the error screen
-- dismissed and the log console showing the error's stack trace.
FacadeGlobal.Scheduler:AddTimeout(function()
  require("Game/UI").Open("Panel_SettingsUI")
end, 1.0, "screenshot")
FacadeGlobal.Scheduler:AddTimeout(function()
  local game = GameObject.Find("Game")
  game:GetComponent("LuaErrorScreen"):Ignore()
  local console = game:GetComponent("LogConsole")
  local entries = console.Entries
  for i = 0, entries.Count - 1 do
    local e = entries[i]
    if string.find(e.Message.Condition, "LuaException", 1, true) then console:SetExpanded(e, true) break end
  end
end, 1.5, "screenshot-console")
