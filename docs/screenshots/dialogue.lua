-- Screenshot set-up: the story screen with the first line of dialogue still typing.
local UI = require("Game/UI")
UI.Open("Panel_StoryUI")
local story = UI.Module("Panel_StoryUI")
story:Begin(false)
local player = require("Game/Session").player
if player:Waiting() == "video" then story:OnVideoEnd() end
-- Slow the typewriter down so the picture catches it halfway.
story.tween:ChangeSpeed(6)
