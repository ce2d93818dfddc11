/*
 * Plays the sample game inside the test process. Boot sets up a TestHost with the game on its
 * title panel; a test then finds panels by their path in the scene tree, feeds clicks, keys or
 * text to the host's input, and steps frames so that the game reacts. Results are read back from
 * what the panels show, from preferences and save files, and from Lua globals and modules.
 * PlayToEnding and StartStory both begin by clicking the title's start button, so the title panel
 * must be open when they are called. The host must be disposed before the next Boot, as much of
 * the state is static.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Sample;

/// <summary>The sample game played headless through its real panels, with clicks and keys fed as input.</summary>
public class SamplePlaythroughTests
{
    /// <summary>
    /// Panels are looked up as instantiated copies, hence the "(Clone)" suffix. A null result means
    /// nothing was found at that path, which tests use as the check for a closed panel.
    /// </summary>
    private static GameObject? Panel(string name) => GameObject.Find("Game/UICanvas/UITop/" + name + "(Clone)");

    /// <summary>
    /// The click is fed at the centre of the node on the screen, not sent to the node itself, so a
    /// panel lying over that point would get it instead.
    /// </summary>
    private static void Click(TestHost host, GameObject node)
    {
        host.Runtime.Input.FeedClick(UILayout.FrameOf(node.Transform).WorldRect.Center);
        // Callers look at the result straight away, so the frames that handle the click have to
        // run here.
        host.Step(3);
    }

    /// <summary>
    /// Gives the chunk's first result, or null when the result array is null or empty. Strings are
    /// tested with a type pattern or a cast and numbers go through Convert.ToInt64, so callers do
    /// not depend on which numeric type Lua hands back.
    /// </summary>
    private static object? Lua(string code) => FacadeGlobal.LuaManager.SafeDoString(code, "test") is { Length: > 0 } r ? r[0] : null;

    /// <summary>Plays from the title to an ending, taking the choice picked by <paramref name="pick"/>; the ending's title.</summary>
    private static string PlayToEnding(TestHost host, Func<int, int> pick, List<string> seen, bool answerQte = true)
    {
        var title = Panel("Panel_TitleUI");
        Assert.NotNull(title);
        Click(host, title!.Transform.Find("menu/btn_start")!.GameObject);
        Assert.Null(Panel("Panel_TitleUI"));
        var story = Panel("Panel_StoryUI")!;
        // The bound counts passes, not frames: each pass takes one action or steps 5 frames, and
        // 4000 passes without an ending lead to the report below the loop.
        for (var guard = 0; guard < 4000; guard++)
        {
            // Looked at before any input, so that nothing is clicked once an ending is there.
            if (Lua("return EndingReached") is string ending) return ending;
            var choices = story.Transform.Find("choices")!;
            var qte = story.Transform.Find("qte")!;
            // Only active choice nodes count, so the index from pick refers to the buttons on
            // screen, in child order.
            var buttons = choices.Children.Where(c => c.GameObject.Name.StartsWith("choice_") && c.GameObject.ActiveSelf).ToList();
            if (choices.GameObject.ActiveSelf && buttons.Count > 0)
            {
                // Caps the index at the last button: with 2 buttons a pick of 0 stays 0, n - 1
                // gives 1, and a pick of 5 would also give 1. A negative pick is not caught.
                var i = Math.Min(pick(buttons.Count), buttons.Count - 1);
                // The prefixes "choice " and "key " set these entries apart from lines of
                // dialogue; the endings test searches for them.
                seen.Add("choice " + buttons[i].Find("label")!.GameObject.GetComponent<Text>()!.text);
                Click(host, buttons[i].GameObject);
            }
            else if (qte.GameObject.ActiveSelf && !answerQte) host.Step(5); // let the keys time out
            else if (qte.GameObject.ActiveSelf && Lua("return require('Game/UI').Module('Panel_StoryUI').qteKey") is string key)
            {
                seen.Add("key " + key);
                // KeyCode names its letters in upper case, so a key "a" becomes "A" before
                // parsing. A name the enum lacks throws and ends the test.
                var code = Enum.Parse<KeyCode>(key.ToUpperInvariant());
                // Press and release are stepped separately, so the game sees the key down before
                // it sees it go up.
                host.Runtime.Input.FeedKey(code, true);
                host.Step();
                host.Runtime.Input.FeedKey(code, false);
                host.Step();
            }
            else if (story.Transform.Find("dialog")!.GameObject.ActiveSelf)
            {
                // This is the label's current text, while Line() takes the finished string of the
                // tween. Only a repeat of the last entry is dropped, since one line can take two
                // passes: a click to finish the typing and a click to go on.
                var line = story.Transform.Find("dialog/line")!.GameObject.GetComponent<Text>()!.text;
                if (line.Length > 0 && (seen.Count == 0 || seen[^1] != line)) seen.Add(line);
                Click(host, story.Transform.Find("dialog")!.GameObject);
            }
            else host.Step(5); // a video or a wait
        }
        // What stood under the dialogue box, and what the player waited for, help find a blocked playthrough.
        var box = UILayout.FrameOf(story.Transform.Find("dialog")!).WorldRect.Center;
        // With no UI system or nothing hit, the name stays blank and the report is still written.
        var hitInfo = "topmost at the dialogue box: " + UISystem.Current?.Raycast(box)?.Name;
        // The "player and" guard keeps Lua from indexing nil when no session has begun; tostring
        // then gives "nil".
        throw new Xunit.Sdk.XunitException(hitInfo + "; waiting for " + Lua("return tostring(require('Game/Session').player and require('Game/Session').player:Waiting())") + "; no ending reached; last: " + string.Join(" | ", seen.TakeLast(8)) + "\nerrors: " + string.Join("\n", Errors.TakeLast(5)));
    }

    /// <summary>
    /// Emptied by each Boot and filled by the log listener, so it holds the errors of the game now
    /// running. xUnit runs the tests of one class one after another, so they do not fill it at the
    /// same time.
    /// </summary>
    private static readonly List<string> Errors = new();

    private static TestHost Boot(int width = 1920, int height = 1080, IAudioOutput? audio = null)
    {
        Errors.Clear();
        // Added before the host exists, so errors during start-up are caught too.
        EngineLog.AddListener(m => { if (m.Kind is LogKind.Error or LogKind.Exception) lock (Errors) Errors.Add(m.Condition + " " + m.StackTrace); });
        var host = new TestHost(width, height);
        // Has to be in place before the game is built, so that the title music already plays into
        // the given output.
        if (audio != null) StoryShell.Engine.Audio.Output = audio;
        var game = BootFixture.Build("isAssetsBundle=false", "isHotUpdate=false");
        FacadeGlobal.GameUpdateManager.isInit = true; // the update is not what this plays
        host.Step();
        // As the boot would go on: the tip ends, the (idle) update panel opens, the game starts and closes it.
        FacadeGlobal.UIManager.CloseUI(UITypeEnum.theGameTipUI);
        game.SetGameState(GameStatus.Game_AD_TOKEN);
        game.SetGameState(GameStatus.Game_START);
        // Callers expect the title panel to be open when Boot returns; these frames let the state
        // change take effect.
        host.Step(3);
        return host;
    }

    [Fact]
    public void Title_signs_in_and_each_way_through_the_story_reaches_an_ending()
    {
        // A set merges equal titles, so a count of 3 after three runs proves that each run ended
        // differently: first choices with keys answered, last choices with keys answered, and
        // first choices with the keys left to time out.
        var endings = new HashSet<string>();
        foreach (var (strategy, answerQte) in new (Func<int, int>, bool)[] { (_ => 0, true), (n => n - 1, true), (_ => 0, false) })
        {
            // Declared inside the loop, so each host is disposed before the next Boot.
            using var host = Boot();
            Assert.NotNull(Lua("return PlayerName"));
            var seen = new List<string>();
            endings.Add(PlayToEnding(host, strategy, seen, answerQte));
            Assert.Contains(seen, s => s.StartsWith("choice "));
            // Works both ways: a run that answers must have met at least one key prompt, and a run
            // that does not must have pressed none.
            Assert.Equal(answerQte, seen.Any(s => s.StartsWith("key ")));
        }
        Assert.Equal(3, endings.Count); // every ending of the chapter
    }

    [Fact]
    public void The_gallery_pages_through_the_endings_and_shows_the_ones_reached()
    {
        using var host = Boot();
        PlayToEnding(host, _ => 0, new List<string>());
        Click(host, Panel("Panel_StoryUI")!.Transform.Find("ending/btn_back")!.GameObject);
        Click(host, Panel("Panel_TitleUI")!.Transform.Find("menu/btn_gallery")!.GameObject);
        var gallery = Panel("Panel_GalleryUI")!;
        var titles = Enumerable.Range(1, 3).Select(i => gallery.Transform.Find($"view/content/page_{i}/title")!.GameObject.GetComponent<Text>()!.text).ToList();
        // An ending not yet reached shows "？？？" as its title, so one playthrough must leave
        // exactly one real title among the three pages.
        Assert.Single(titles, t => t != "？？？");
        Click(host, gallery.Transform.Find("btn_next")!.GameObject);
        // The page slides into place, so its position is read only after these frames.
        host.Step(40);
        var view = gallery.Transform.Find("view")!.GameObject.GetComponent<ScrollRect>()!;
        // Page 2 of 3 stands at (2 - 1) / (3 - 1) = 0.5 of the scroll range; the margin allows for
        // a slide that has not fully settled.
        Assert.InRange(view.HorizontalNormalizedPosition, 0.45f, 0.55f);
        Assert.Equal("2 / 3", gallery.Transform.Find("page")!.GameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Title_relays_its_animation_end_and_the_pointer_over_its_buttons_to_lua()
    {
        using var host = Boot();
        host.Step(30); // the intro animation is 0.8 s
        Assert.Equal(true, Lua("return TitleIntroDone"));
        // Holds the settings button, whose node name Lua is expected to report.
        var start = Panel("Panel_TitleUI")!.Transform.Find("menu/btn_settings")!.GameObject;
        // Moves the pointer without pressing, so the button is hovered but its panel does not
        // open.
        host.Runtime.Input.FeedMouse(UILayout.FrameOf(start.Transform).WorldRect.Center);
        host.Step(2);
        Assert.Equal("btn_settings", Lua("return HoveredButton"));
    }

    [Fact]
    public void The_title_music_gives_way_to_the_scenes_music_and_characters_speak_in_the_players_language()
    {
        var output = new MixingAudioOutput();
        using var host = Boot(audio: output);
        Assert.Equal("music_title", StoryShell.Engine.Audio.CurrentMusic);
        host.Step(60);
        // The window from 1.5 to 2.0 s starts where the fade-in ends; the lower bound rules out
        // silence.
        Assert.InRange(output.Rms(1.5, 2.0), 0.02, 0.5); // faded in over 1.5 s
        var story = StartStory(host); // past the intro film, which brings its own sound
        Assert.Equal("music_rain", StoryShell.Engine.Audio.CurrentMusic); // scene 1, the bus stop
        Assert.False(StoryShell.Engine.Audio.IsVoicePlaying); // the narrator has no voice
        NextLine(host, story); // Lin Xia speaks
        Assert.True(StoryShell.Engine.Audio.IsVoicePlaying);
        host.Step(60);
        // Takes the last half second mixed so far, counted back from the output's current length.
        Assert.InRange(output.Rms(output.Seconds - 0.5, output.Seconds), 0.02, 0.8);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_typed_player_name_passes_the_word_filter()
    {
        using var host = Boot();
        var title = Panel("Panel_TitleUI")!;
        var field = title.Transform.Find("name")!.GameObject;
        // The field needs the focus first, as the typed text is fed to the input and not to a
        // named field.
        Click(host, field);
        host.Runtime.Input.FeedText("小明idiot");
        host.Step(2);
        Click(host, title.Transform.Find("btn_name")!.GameObject);
        // The filter puts one asterisk for each letter: the five of "idiot" become five, and the
        // characters before them stay.
        Assert.Equal("小明*****", Lua("return PlayerName"));
        Assert.Contains("小明*****", title.Transform.Find("player")!.GameObject.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The ! marks only silence the compiler: a wrong path shows up as a NullReferenceException in
    /// the test.
    /// </summary>
    private static Text TextAt(GameObject panel, string path) => panel.Transform.Find(path)!.GameObject.GetComponent<Text>()!;

    /// <summary>
    /// For a short tap. Tests that need a key held down feed the press and the release themselves.
    /// </summary>
    private static void Key(TestHost host, KeyCode key)
    {
        host.Runtime.Input.FeedKey(key, true);
        host.Step();
        host.Runtime.Input.FeedKey(key, false);
        host.Step(4); // the menu opens a few frames later, once the screen is captured
    }

    /// <summary>Starts the story and clicks through to the first line of dialogue with a speaker.</summary>
    private static GameObject StartStory(TestHost host)
    {
        Click(host, Panel("Panel_TitleUI")!.Transform.Find("menu/btn_start")!.GameObject);
        var story = Panel("Panel_StoryUI")!;
        // Nothing more is clicked: up to 200 × 5 = 1000 frames pass until the player waits for a
        // "line", which in the first scene is the narrator's. If that never comes the loop ends
        // quietly, and the caller's own checks have to notice.
        for (var i = 0; i < 200 && Lua("return require('Game/Session').player:Waiting()") as string != "line"; i++) host.Step(5);
        return story;
    }

    /// <summary>
    /// Counts on the line still being typed when it is called, since that is what the first click
    /// ends.
    /// </summary>
    private static void NextLine(TestHost host, GameObject story)
    {
        Click(host, story.Transform.Find("dialog")!.GameObject); // finishes the typing
        Click(host, story.Transform.Find("dialog")!.GameObject); // goes on
    }

    private static string Line(GameObject story)
    {
        // The tween's finished string is the whole line even while it is being typed, so lines can
        // be compared at any moment.
        var tween = story.Transform.Find("dialog/line")!.GameObject.GetComponent<TextTween>()!;
        return tween.finishString;
    }

    [Fact]
    public void The_menu_saves_to_slot_2_with_a_thumbnail_and_loads_it_back()
    {
        using var host = Boot();
        var story = StartStory(host);
        NextLine(host, story);
        var savedLine = Line(story);

        Key(host, KeyCode.Escape);
        var menu = Panel("Panel_MenuUI");
        Assert.NotNull(menu);
        Click(host, menu!.Transform.Find("box/btn_save")!.GameObject);
        var slots = Panel("Panel_SlotsUI")!;
        Assert.Equal("存档", TextAt(slots, "box/title").text);
        Click(host, slots.Transform.Find("box/slot_2")!.GameObject);
        host.Step(3);
        Assert.Null(Panel("Panel_SlotsUI"));
        Assert.Null(Panel("Panel_MenuUI"));
        // The story panel itself confirms the save, after both the slots and the menu have closed.
        Assert.Equal("已存档：存档 2", TextAt(story, "clue").text);
        var folder = Path.Combine(Application.PersistentDataPath, "StorySave");
        Assert.True(File.Exists(Path.Combine(folder, "slot_2.json")));
        // FF D8 opens every JPEG file, so the thumbnail is checked as an image and not only by its
        // name.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(Path.Combine(folder, "slot_2.jpg"))[..2]);

        // Moves on by two lines, so that going back to the saved one is a visible change.
        NextLine(host, story);
        NextLine(host, story);
        Assert.NotEqual(savedLine, Line(story));

        // The load screen shows the slot with its thumbnail, date and line; picking it goes back there.
        Key(host, KeyCode.Escape);
        Click(host, Panel("Panel_MenuUI")!.Transform.Find("box/btn_load")!.GameObject);
        // Looked up again because the earlier slots panel was closed by the save.
        slots = Panel("Panel_SlotsUI")!;
        Assert.NotNull(slots.Transform.Find("box/slot_2/thumb")!.GameObject.GetComponent<Image>()!.Texture);
        // Slot 1 was not saved to in this test, so it must have no thumbnail and show the text for
        // an empty slot.
        Assert.Null(slots.Transform.Find("box/slot_1/thumb")!.GameObject.GetComponent<Image>()!.Texture);
        Assert.Contains(savedLine, TextAt(slots, "box/slot_2/line").text);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d$", TextAt(slots, "box/slot_2/date").text);
        Assert.Equal("空", TextAt(slots, "box/slot_1/line").text);
        Click(host, slots.Transform.Find("box/slot_2")!.GameObject);
        host.Step(3);
        Assert.Equal(savedLine, Line(story));
    }

    [Fact]
    public void Rolling_back_shows_the_line_before_and_the_history_lists_lines_with_speakers()
    {
        using var host = Boot();
        var story = StartStory(host);
        var first = Line(story);
        NextLine(host, story);
        var second = Line(story);
        Assert.NotEqual(first, second);
        Assert.Equal("林夏", TextAt(story, "dialog/nameplate/speaker").text);

        Key(host, KeyCode.PageUp);
        Assert.Equal(first, Line(story));
        Assert.False(story.Transform.Find("dialog/nameplate")!.GameObject.ActiveSelf); // the narrator has no name plate
        NextLine(host, story);
        // Going forward again after the rollback must bring the same line, not skip one.
        Assert.Equal(second, Line(story));

        Click(host, story.Transform.Find("quick/btn_log")!.GameObject);
        host.Step(4);
        var history = Panel("Panel_HistoryUI")!;
        var text = TextAt(history, "box/scroll/content").text;
        Assert.Contains(first, text);
        Assert.Contains("<color=#F6D36B>林夏</color>\n" + second, text);
        // The second line has been on screen twice by now, so a single match shows that rolling
        // back leaves no duplicate in the history. It is escaped because its punctuation could
        // otherwise act as a pattern.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, System.Text.RegularExpressions.Regex.Escape(second)));
        Key(host, KeyCode.Escape);
        Assert.Null(Panel("Panel_HistoryUI"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Skipping_runs_through_read_lines_and_stops_at_the_first_unread_one_or_a_choice(bool holdCtrl)
    {
        using var host = Boot();
        var story = StartStory(host);
        // Collects the lines seen in the first pass; the second pass must stop on one that is not
        // among them.
        var read = new List<string> { Line(story) };
        NextLine(host, story);
        read.Add(Line(story));
        NextLine(host, story); // lines 1-3 read: the third is on screen
        read.Add(Line(story));
        Click(host, story.Transform.Find("quick/btn_menu")!.GameObject);
        host.Step(4);
        // Going back to the title starts the story anew, and the read marks must outlast that.
        Click(host, Panel("Panel_MenuUI")!.Transform.Find("box/btn_title")!.GameObject);
        Assert.NotNull(Panel("Panel_TitleUI"));

        story = StartStory(host);
        if (holdCtrl) host.Runtime.Input.FeedKey(KeyCode.LeftControl, true); // skips while held, the mode stays off
        else
        {
            Click(host, story.Transform.Find("quick/btn_skip")!.GameObject);
            Assert.Equal("快进中", TextAt(story, "dialog/mode").text);
        }
        host.Step(30);
        // Past the read lines in a second; the unread one after them stops the skipping.
        var stoppedAt = Line(story);
        Assert.DoesNotContain(stoppedAt, read);
        // Holds for both cases: the button's skip mode has switched itself off, and holding Ctrl
        // does not turn it on.
        Assert.Equal("", TextAt(story, "dialog/mode").text);
        Assert.Equal("line", Lua("return require('Game/Session').player:Waiting()"));
        // Ctrl is still down here in the held case, so the unread line must stop the skipping for
        // good and not just for a frame.
        host.Step(30);
        Assert.Equal(stoppedAt, Line(story));
        if (holdCtrl) host.Runtime.Input.FeedKey(KeyCode.LeftControl, false);
    }

    [Theory]
    [InlineData("CN", "暴雨倾盆，小镇的最后一盏路灯在风里摇晃。", "林夏", "菜单", "结局三 · 雨中独行", "林夏 ♥ ")]
    [InlineData("Trad", "暴雨傾盆，小鎮的最後一盞路燈在風裡搖晃。", "林夏", "選單", "結局三 · 雨中獨行", "林夏 ♥ ")]
    [InlineData("EN", "Rain pours down; the town's last street lamp sways in the wind.", "Lin Xia", "Menu", "Ending III: Alone in the rain", "Lin Xia ♥ ")]
    [InlineData("Japan", "土砂降りの雨。町で最後の街灯が風に揺れている。", "林夏（リン・シア）", "メニュー", "エンディングIII・雨の中をひとり", "林夏（リン・シア） ♥ ")]
    public void Every_text_follows_the_language_chosen_in_the_settings_and_ending_III_offers_a_retry(
        string lang, string firstLine, string speaker, string menu, string endingTitle, string affection)
    {
        using var host = Boot();
        Click(host, Panel("Panel_TitleUI")!.Transform.Find("menu/btn_settings")!.GameObject);
        var settings = Panel("Panel_SettingsUI")!;
        Click(host, settings.Transform.Find("box/lang_" + lang)!.GameObject);
        Assert.Equal(Enum.Parse<EnumLanguageType>(lang), Game.Instance!.languageType);
        // The choice is stored under the enum's name, such as "EN", and not as a number.
        Assert.Equal(lang, Preferences.GetString(StoryShell.Desktop.StartScene.LanguagePreferenceKey, ""));
        Assert.Equal(StoryShell.Desktop.StartScene.TextLocaleOf(Game.Instance.languageType), Application.TextLocale); // the font's face follows
        // Taken from the game's own text table, so rewording it does not break the test; the texts
        // in the inline data are fixed on purpose to show that the languages really differ.
        var expected = Lua($"return require('Game/Texts')('{lang}').settingsTitle");
        Assert.Equal(expected, TextAt(settings, "box/title").text);
        Key(host, KeyCode.Escape);

        var title = Panel("Panel_TitleUI")!;
        Assert.Equal(Lua($"return require('Game/Texts')('{lang}').start"), TextAt(title, "menu/btn_start/label").text);
        var story = StartStory(host);
        Assert.Equal(firstLine, Line(story));
        NextLine(host, story);
        Assert.Equal(speaker, TextAt(story, "dialog/nameplate/speaker").text);
        Assert.Equal(menu, TextAt(story, "quick/btn_menu/label").text);
        Click(host, story.Transform.Find("quick/btn_menu")!.GameObject);
        host.Step(4);
        // PlayToEnding starts from the title panel, so the story is left through the menu first.
        Click(host, Panel("Panel_MenuUI")!.Transform.Find("box/btn_title")!.GameObject);

        // Ending III (the last choice each time, the QTE answered) names a way back: "choose again".
        var seen = new List<string>();
        Assert.Equal(endingTitle, PlayToEnding(host, n => n - 1, seen));
        story = Panel("Panel_StoryUI")!;
        var summary = TextAt(story, "ending/summary").text;
        // Lua turns a table into text as "table: " and an address, so this catches a set of
        // translations shown without a language picked from it.
        Assert.DoesNotContain("table:", summary);
        // Only the start is compared, because the affection value follows the heart.
        Assert.StartsWith(affection, summary);
        Assert.Equal(Lua($"return require('Game/Texts')('{lang}').retry"), TextAt(story, "ending/btn_retry/label").text);
        Click(host, story.Transform.Find("ending/btn_retry")!.GameObject);
        Assert.False(story.Transform.Find("ending")!.GameObject.ActiveSelf);
        Assert.Equal(23L, Convert.ToInt64(Lua("return require('Game/Session').player:CurrentNode()"))); // its prompt, then its choices
        // Passes the prompt line, after which the player must be waiting for a choice again.
        NextLine(host, story);
        Assert.Equal("choice", Lua("return require('Game/Session').player:Waiting()"));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void Speaker_name_and_notices_stay_on_screen_and_the_name_sits_on_the_dialogue_box(int w, int h)
    {
        using var host = Boot(w, h);
        var story = StartStory(host);
        NextLine(host, story);
        host.Step(2);
        var screen = new Rect(0, 0, w, h);
        Rect At(string path) => UILayout.FrameOf(story.Transform.Find(path)!).WorldRect;
        var plate = At("dialog/nameplate");
        var box = At("dialog");
        foreach (var path in new[] { "dialog/nameplate", "dialog", "clue", "scene", "quick", "dialog/line" })
        {
            var r = At(path);
            // Half a pixel of rounding is allowed at the right and bottom edges, so at 1280 wide a
            // right edge of 1280.5 still passes; the left and top edges get none.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f, $"{path} at {r} leaves the {w}x{h} screen");
        }
        // Keeps the whole plate within the box's width: the largest X allowed is the one where
        // both right edges meet.
        Assert.InRange(plate.X, box.X, box.XMax - plate.Width);
        // Y grows downwards, so box.Y is the top edge and must fall between the plate's top and
        // bottom.
        Assert.InRange(box.Y, plate.Y, plate.YMax); // the plate sits across the box's top edge
    }

    [Fact]
    public void Choices_follow_the_arrows_and_return_and_auto_forward_goes_on_by_itself()
    {
        using var host = Boot();
        var story = StartStory(host);
        Click(host, story.Transform.Find("quick/btn_auto")!.GameObject);
        Assert.Equal("自动中", TextAt(story, "dialog/mode").text);
        // Typed out, then the normal auto delay (1.8 s) per line: the first choice comes by itself.
        for (var i = 0; i < 40 && Lua("return require('Game/Session').player:Waiting()") as string != "choice"; i++) host.Step(15);
        // The loop gives up quietly after 40 × 15 = 600 frames, so this tells a choice that came
        // from one that did not.
        Assert.Equal("choice", Lua("return require('Game/Session').player:Waiting()"));
        // The first choice starts out selected, so one press moves to the second.
        Key(host, KeyCode.DownArrow);
        Key(host, KeyCode.Return);
        // The second choice ("head to the inn alone") was taken: affection with Lin Xia fell.
        Assert.Equal(-10L, Convert.ToInt64(Lua("return require('Game/Session').player:Affection(1)")));
    }

    [Fact]
    public void The_typed_player_name_is_kept_for_the_next_launch()
    {
        using var host = Boot();
        var title = Panel("Panel_TitleUI")!;
        Click(host, title.Transform.Find("name")!.GameObject);
        host.Runtime.Input.FeedText("小雨");
        host.Step(2);
        Click(host, title.Transform.Find("btn_name")!.GameObject);
        Assert.Equal("小雨", Preferences.GetString("sample.playerName", ""));
        // What the next launch does: the platform signs in again with its own id.
        FacadeGlobal.MessageController.SendNotification(NotificationNames.TOLUA_Device_OnLoginSuccess, null, null, ["{\"uid\":\"sample\"}"]);
        // The sign-in carries only an id, and the stored name must win over whatever it would set.
        Assert.Equal("小雨", Lua("return PlayerName"));
    }

    [Fact]
    public void Quitting_asks_first_and_leaves_after_the_player_agrees()
    {
        using var host = Boot();
        host.Runtime.RunLoadHooks(typeof(Game).Assembly);
        // False means the quit was held back; the question is looked for one frame later.
        Assert.False(Application.Quit());
        host.Step();
        var confirm = Panel("Panel_ConfirmUI");
        Assert.NotNull(confirm);
        Click(host, confirm!.Transform.Find("box/btn_no")!.GameObject);
        Assert.True(host.Runtime.IsRunning);
        // Asks a second time, to show that an earlier "no" neither lets the next quit through nor
        // keeps the question from coming back.
        Application.Quit();
        host.Step();
        Click(host, Panel("Panel_ConfirmUI")!.Transform.Find("box/btn_yes")!.GameObject);
        Assert.False(host.Runtime.IsRunning);
    }
}
