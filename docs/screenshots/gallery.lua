-- Screenshot set-up: the gallery, once the title has opened after sign-in, with one ending reached.
Preferences.SetString("sample.ending.ending_station", "结局二 · 站台告别")
FacadeGlobal.Scheduler:AddTimeout(function()
  local UI = require("Game/UI")
  UI.Open("Panel_GalleryUI")
  UI.Module("Panel_GalleryUI"):Go(1)
end, 1.2, "screenshot")
