-- Screenshot set-ups, run with --after-start once the game has started: SHOT (a global set by the line
-- before, see scripts/screenshots.sh) names the moment. Steps run on the game's scheduler so the screen
-- settles (dissolves, typing, thumbnails) between them.
local UI = require("Game/UI")
local Session = require("Game/Session")

local steps, at = {}, 0
local function later(delay, fn)
  at = at + delay
  steps[#steps + 1] = { at = at, fn = fn }
end

local function story() return UI.Module("Panel_StoryUI") end
local function player() return Session.player end

-- Opens the story screen and goes to a node, past the intro clip.
local function storyAt(node)
  later(0.8, function()
    UI.Module("Panel_TitleUI"):Play(false)
    if player():Waiting() == "video" then story():OnVideoEnd() end
    if player():CurrentNode() ~= node then player():Goto(node) end
  end)
end

local function nextLine(n)
  for _ = 1, n or 1 do
    later(0.3, function()
      if not story().tween:GetFinishStatus() then story().tween:SetFinish() end
      if player():Waiting() == "line" then player():Next() end
    end)
  end
end

local shot = rawget(_G, "SHOT") or "title"
if shot == "dialogue" then
  storyAt(6)
elseif shot == "choice" then
  storyAt(12)
  nextLine(2)
elseif shot == "history" then
  storyAt(3)
  nextLine(6)
  later(0.5, function() story():OpenMenu("history") end)
elseif shot == "load" then
  storyAt(6)
  later(1.0, function() story():OpenMenu("save") end)
  later(0.6, function() UI.Module("Panel_SlotsUI"):Pick(1) end)
  later(0.2, function() player():Goto(9) end)
  later(1.0, function() story():OpenMenu("save") end)
  later(0.6, function() UI.Module("Panel_SlotsUI"):Pick(2) end)
  later(0.2, function() player():Goto(12); nextLine(0) end)
  later(1.0, function() story():OpenMenu("load") end)
elseif shot == "ending" then
  later(0.8, function()
    UI.Module("Panel_TitleUI"):Play(false)
    player().state:AddAffection(1, 5)
    player().state:AddClue(503)
    player():Goto(28)
  end)
  later(0.3, function() story():OnVideoEnd() end)
elseif shot == "settings" then
  later(0.8, function() UI.Open("Panel_SettingsUI") end)
end

for _, s in ipairs(steps) do FacadeGlobal.Scheduler:AddTimeout(s.fn, s.at, "screenshot") end
