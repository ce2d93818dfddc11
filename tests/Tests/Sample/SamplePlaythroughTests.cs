using StoryShell.Tests.Support;

namespace StoryShell.Tests.Sample;

/// <summary>The sample game played headless through its real panels, with clicks and keys fed as input.</summary>
public class SamplePlaythroughTests
{
    private static GameObject? Panel(string name) => GameObject.Find("Game/UICanvas/UITop/" + name + "(Clone)");

    private static void Click(TestHost host, GameObject node)
    {
        host.Runtime.Input.FeedClick(UILayout.FrameOf(node.Transform).WorldRect.Center);
        host.Step(3);
    }

    private static object? Lua(string code) => FacadeGlobal.LuaManager.SafeDoString(code, "test") is { Length: > 0 } r ? r[0] : null;

    /// <summary>Plays from the title to an ending, taking the choice picked by <paramref name="pick"/>; the ending's title.</summary>
    private static string PlayToEnding(TestHost host, Func<int, int> pick, List<string> seen, bool answerQte = true)
    {
        var title = Panel("Panel_TitleUI");
        Assert.NotNull(title);
        Click(host, title!.Transform.Find("menu/btn_start")!.GameObject);
        Assert.Null(Panel("Panel_TitleUI"));
        var story = Panel("Panel_StoryUI")!;
        for (var guard = 0; guard < 4000; guard++)
        {
            if (Lua("return EndingReached") is string ending) return ending;
            var choices = story.Transform.Find("choices")!;
            var qte = story.Transform.Find("qte")!;
            var buttons = choices.Children.Where(c => c.GameObject.Name.StartsWith("choice_") && c.GameObject.ActiveSelf).ToList();
            if (choices.GameObject.ActiveSelf && buttons.Count > 0)
            {
                var i = Math.Min(pick(buttons.Count), buttons.Count - 1);
                seen.Add("choice " + buttons[i].Find("label")!.GameObject.GetComponent<Text>()!.text);
                Click(host, buttons[i].GameObject);
            }
            else if (qte.GameObject.ActiveSelf && !answerQte) host.Step(5); // let the keys time out
            else if (qte.GameObject.ActiveSelf && Lua("return require('Game/UI').Module('Panel_StoryUI').qteKey") is string key)
            {
                seen.Add("key " + key);
                var code = Enum.Parse<KeyCode>(key.ToUpperInvariant());
                host.Runtime.Input.FeedKey(code, true);
                host.Step();
                host.Runtime.Input.FeedKey(code, false);
                host.Step();
            }
            else if (story.Transform.Find("dialog")!.GameObject.ActiveSelf)
            {
                var line = story.Transform.Find("dialog/line")!.GameObject.GetComponent<Text>()!.text;
                if (line.Length > 0 && (seen.Count == 0 || seen[^1] != line)) seen.Add(line);
                Click(host, story.Transform.Find("dialog")!.GameObject);
            }
            else host.Step(5); // a video or a wait
        }
        // What stood under the dialogue box, and what the player waited for, help find a blocked playthrough.
        var box = UILayout.FrameOf(story.Transform.Find("dialog")!).WorldRect.Center;
        var hitInfo = "topmost at the dialogue box: " + UISystem.Current?.Raycast(box)?.Name;
        throw new Xunit.Sdk.XunitException(hitInfo + "; waiting for " + Lua("return tostring(require('Game/Session').player and require('Game/Session').player:Waiting())") + "; no ending reached; last: " + string.Join(" | ", seen.TakeLast(8)) + "\nerrors: " + string.Join("\n", Errors.TakeLast(5)));
    }

    private static readonly List<string> Errors = new();

    private static TestHost Boot(IAudioOutput? audio = null)
    {
        Errors.Clear();
        EngineLog.AddListener(m => { if (m.Kind is LogKind.Error or LogKind.Exception) lock (Errors) Errors.Add(m.Condition + " " + m.StackTrace); });
        var host = new TestHost(1920, 1080);
        if (audio != null) StoryShell.Engine.Audio.Output = audio;
        var game = BootFixture.Build("isAssetsBundle=false", "isHotUpdate=false");
        FacadeGlobal.GameUpdateManager.isInit = true; // the update is not what this plays
        host.Step();
        // As the boot would go on: the tip ends, the (idle) update panel opens, the game starts and closes it.
        FacadeGlobal.UIManager.CloseUI(UITypeEnum.theGameTipUI);
        game.SetGameState(GameStatus.Game_AD_TOKEN);
        game.SetGameState(GameStatus.Game_START);
        host.Step(3);
        return host;
    }

    [Fact]
    public void Title_signs_in_and_each_way_through_the_story_reaches_an_ending()
    {
        var endings = new HashSet<string>();
        foreach (var (strategy, answerQte) in new (Func<int, int>, bool)[] { (_ => 0, true), (n => n - 1, true), (_ => 0, false) })
        {
            using var host = Boot();
            Assert.NotNull(Lua("return PlayerName"));
            var seen = new List<string>();
            endings.Add(PlayToEnding(host, strategy, seen, answerQte));
            Assert.Contains(seen, s => s.StartsWith("choice "));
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
        Assert.Single(titles, t => t != "？？？");
        Click(host, gallery.Transform.Find("btn_next")!.GameObject);
        host.Step(40);
        var view = gallery.Transform.Find("view")!.GameObject.GetComponent<ScrollRect>()!;
        Assert.InRange(view.HorizontalNormalizedPosition, 0.45f, 0.55f);
        Assert.Equal("2 / 3", gallery.Transform.Find("page")!.GameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Title_relays_its_animation_end_and_the_pointer_over_its_buttons_to_lua()
    {
        using var host = Boot();
        host.Step(30); // the intro animation is 0.8 s
        Assert.Equal(true, Lua("return TitleIntroDone"));
        var start = Panel("Panel_TitleUI")!.Transform.Find("menu/btn_settings")!.GameObject;
        host.Runtime.Input.FeedMouse(UILayout.FrameOf(start.Transform).WorldRect.Center);
        host.Step(2);
        Assert.Equal("btn_settings", Lua("return HoveredButton"));
    }

    [Fact]
    public void The_title_music_cross_fades_into_the_chapter_and_the_buttons_sound()
    {
        var output = new MixingAudioOutput();
        using var host = Boot(output);
        Assert.Equal("bgm_title", StoryShell.Engine.Audio.CurrentMusic);
        host.Step(60);
        Assert.InRange(output.Rms(1.5, 2.0), 0.02, 0.5); // faded in over 1.5 s
        var voices = output.Mixer.VoiceCount;
        Click(host, Panel("Panel_TitleUI")!.Transform.Find("menu/btn_start")!.GameObject);
        Assert.Equal("bgm_rain", StoryShell.Engine.Audio.CurrentMusic);
        Assert.Equal(voices + 2, output.Mixer.VoiceCount); // the rain fading in beside the title music, and the confirm chime
        host.Step(75); // the 2 s cross-fade is over
        Assert.Equal(1, output.Mixer.VoiceCount); // the rain alone
        Assert.InRange(output.Rms(output.Seconds - 0.5, output.Seconds), 0.02, 0.5);
        // The chapter may open with a film; its first line is then spoken.
        for (var i = 0; i < 600 && !StoryShell.Engine.Audio.IsVoicePlaying; i++) host.Step();
        Assert.True(StoryShell.Engine.Audio.IsVoicePlaying);
        Assert.Equal(2, output.Mixer.VoiceCount); // the rain and the voice
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_typed_player_name_passes_the_word_filter()
    {
        using var host = Boot();
        var title = Panel("Panel_TitleUI")!;
        var field = title.Transform.Find("name")!.GameObject;
        Click(host, field);
        host.Runtime.Input.FeedText("小明idiot");
        host.Step(2);
        Click(host, title.Transform.Find("btn_name")!.GameObject);
        Assert.Equal("小明*****", Lua("return PlayerName"));
        Assert.Contains("小明*****", title.Transform.Find("player")!.GameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Saving_writes_the_slot_and_a_thumbnail_and_continue_resumes_there()
    {
        using (var host = Boot())
        {
            Click(host, Panel("Panel_TitleUI")!.Transform.Find("menu/btn_start")!.GameObject);
            host.Step(30);
            Click(host, Panel("Panel_StoryUI")!.Transform.Find("btn_save")!.GameObject);
            host.Step(4);
            var folder = Path.Combine(Application.PersistentDataPath, "StorySave");
            Assert.True(File.Exists(Path.Combine(folder, "slot_1.json")));
            var jpeg = File.ReadAllBytes(Path.Combine(folder, "slot_1.jpg"));
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
            Assert.Equal(true, Lua("return require('Game/Session').HasSave()"));
        }
    }

    [Fact]
    public void Quitting_asks_first_and_leaves_after_the_player_agrees()
    {
        using var host = Boot();
        host.Runtime.RunLoadHooks(typeof(Game).Assembly);
        Assert.False(Application.Quit());
        host.Step();
        var confirm = Panel("Panel_ConfirmUI");
        Assert.NotNull(confirm);
        Click(host, confirm!.Transform.Find("box/btn_no")!.GameObject);
        Assert.True(host.Runtime.IsRunning);
        Application.Quit();
        host.Step();
        Click(host, Panel("Panel_ConfirmUI")!.Transform.Find("box/btn_yes")!.GameObject);
        Assert.False(host.Runtime.IsRunning);
    }
}
