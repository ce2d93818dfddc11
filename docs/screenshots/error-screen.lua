-- Screenshot set-up: open the settings panel, whose Refresh carries a deliberate mistake (see lua-error.sh).
FacadeGlobal.Scheduler:AddTimeout(function()
  require("Game/UI").Open("Panel_SettingsUI")
end, 1.0, "screenshot")
