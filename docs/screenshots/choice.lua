-- Screenshot set-up: the story screen at its first choice.
local UI = require("Game/UI")
UI.Open("Panel_StoryUI")
local story = UI.Module("Panel_StoryUI")
story:Begin(false)
require("Game/Session").player:Goto(5)
local player = require("Game/Session").player
for _ = 1, 3 do
  if player:Waiting() == "line" then player:Next() end
end
