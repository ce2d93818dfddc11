-- Developer demo: plays the sample chapter as text through the game's script flag.
--   STORY_CHOICES=1,1,1 STORY_QTE=win STORY_LANG=en ./run.sh --headless --frames 600 \
--     --set isHotUpdate=false --set isAssetsBundle=false --script content/Lua/Story/console_demo.lua
-- (without the two settings the headless boot stops at the update panel's download question).
-- STORY_CHOICES lists the choice taken at each choice node (the first open one when missing), STORY_QTE the
-- outcome of each QTE (win/lose), STORY_LANG the language (cn/en), STORY_PLOT the plot (Chapter2/plot_1).
local StoryConsole = require("Story/StoryConsole")
local ending = StoryConsole.Run({
  plotPath = os.getenv("STORY_PLOT") or "Chapter2/plot_1",
  language = os.getenv("STORY_LANG") or "cn",
  choices = StoryConsole.ParseList(os.getenv("STORY_CHOICES") or "1,1,1"),
  qte = StoryConsole.ParseList(os.getenv("STORY_QTE") or "win", true),
})
print("ending: " .. ending.video)
