/*
 * Tests the built-in panels and the UIManager that opens them by stepping frames, clicking or
 * dragging, and then reading components, the draw list and the log. PanelHost supplies the
 * runtime, the manager and the captured log. Its Dialog method packs the six dialog parameters in
 * order: left button only, title, left text, right text, left action, right action. A frame lasts
 * 1/30 s, so frame counts stand for time. Several tests also check where a panel sends the boot
 * when it ends: from the agreement to the tip, and from the tip or the movie to the update panel.
 */
using StoryShell.Tests.Support;
using System.Numerics;

namespace StoryShell.Tests.UI;

public class BuiltinPanelTests
{
    [Theory]
    [InlineData(UITypeEnum.theGameTipUI, "bg")]
    [InlineData(UITypeEnum.theMovieUI, "btn_skip")]
    [InlineData(UITypeEnum.theUpdataUI, "slider/fill_area/fill")]
    [InlineData(UITypeEnum.theCommonTipUI, "scale/button_right/text_right")]
    [InlineData(UITypeEnum.theAgreementUI, "scale/scroll/content")]
    public void Every_builtin_panel_opens_under_UITop_and_draws(UITypeEnum type, string nodePath)
    {
        using var p = new PanelHost();
        var args = type == UITypeEnum.theCommonTipUI ? PanelHost.Dialog(false, "你好", null, null, null, null) : [];
        var panel = p.Open(type, args);
        // An opened panel is a copy of its template, so it carries the template's name with
        // "(Clone)" added.
        Assert.Equal(p.UI.GetPrefabPathFromType(type) + "(Clone)", panel.Name);
        Assert.Same(p.UI.uiParent, panel.Transform.Parent);
        Assert.NotNull(panel.Transform.Find(nodePath));
        p.Step(3);
        Assert.NotEmpty(p.Host.Runtime.SceneDrawList.Commands);
        Assert.DoesNotContain(p.Log.Messages, m => m.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void OpenUI_and_CloseUI_log_their_steps_and_missing_templates_are_reported()
    {
        using var p = new PanelHost();
        p.UI.OpenUI(UITypeEnum.theCommonTipUI, PanelHost.Dialog(true, null, null, null, null, null));
        p.UI.CloseUI(UITypeEnum.theCommonTipUI);
        // The second close finds nothing open. It must be harmless and stop after its first log
        // line.
        p.UI.CloseUI(UITypeEnum.theCommonTipUI);
        // Keeps what follows the first "]:" in each line, so the comparison does not depend on the
        // prefix the logger puts in front.
        var lines = p.Log.Lines.Where(l => l.Contains("OpenUI") || l.Contains("CloseUI")).Select(l => l[(l.IndexOf("]:") + 2)..]).ToList();
        // Opening logs two steps and a full close three; the single "CloseUI 1" at the end comes
        // from the close that had nothing to do.
        Assert.Equal([
            "<color=blue>OpenUI 1</color>", "<color=blue>OpenUI 2</color>",
            "<color=blue>CloseUI 1</color>", "<color=blue>CloseUI 2</color>", "<color=blue>CloseUI 3</color>",
            "<color=blue>CloseUI 1</color>",
        ], lines);

        Resources.Reset(); // nothing serves the templates any more
        p.UI.OpenUI(UITypeEnum.theMovieUI, []);
        Assert.False(p.UI.IsOpen(UITypeEnum.theMovieUI));
        Assert.Contains(p.Log.Lines, l => l.Contains("no panel template at Res_App/0_Global/Prefab/UI1/Panel_MovieUI"));
    }

    [Fact]
    public async Task Warming_the_start_panels_on_a_worker_keeps_their_pictures_for_the_panels_that_open_later()
    {
        // Reading a template for its types and resources makes nothing and tolerates a broken text.
        Assert.Empty(TemplateReader.Warm("{ not json"));
        // The result lists resource paths with the type each is loaded as. The Text in child b
        // names no resource, so the picture of the parent is the single entry.
        var named = TemplateReader.Warm("""
            { "name": "a", "components": [ { "type": "Image", "texture": "Res_App/0_Global/Texture/UI1/bg_tip", "color": "#FFFFFF" } ],
              "children": [ { "name": "b", "components": [ { "type": "Text", "text": "hi" } ] } ] }
            """);
        Assert.Equal([("Res_App/0_Global/Texture/UI1/bg_tip", typeof(Texture2D))], named);

        // Warming finishes before the host is made, so the test also shows that the pictures
        // outlast the host's creation and the reset that goes with it.
        await BuiltinUIContent.WarmUp(BuiltinUIContent.StartPanels);
        using var p = new PanelHost();
        var warmed = Resources.Load<Texture2D>("Res_App/0_Global/Texture/UI1/bg_tip");
        var panel = p.Open(UITypeEnum.theGameTipUI, []);
        // Comparing references shows that the panel draws the same texture object that Load
        // returned, not a second copy decoded from the same path.
        Assert.Contains(panel.GetComponentsInChildren<Image>(true), i => ReferenceEquals(i.Texture, warmed));
        Assert.DoesNotContain(p.Log.Messages, m => m.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void A_second_open_of_an_open_type_replaces_the_panel()
    {
        using var p = new PanelHost();
        var first = p.Open(UITypeEnum.theCommonTipUI, PanelHost.Dialog(false, "一", null, null, null, null));
        var second = p.Open(UITypeEnum.theCommonTipUI, PanelHost.Dialog(false, "二", null, null, null, null));
        // The frame gives the replaced panel time to be destroyed and leave its parent before the
        // children are counted.
        p.Step();
        Assert.True(first.IsDestroyed);
        // The dictionary holds one panel for a type, so the second open must take over the entry
        // as well as the place on screen.
        Assert.Same(second, p.UI.uiDic[UITypeEnum.theCommonTipUI]);
        Assert.Single(p.UI.uiParent!.Children);
    }

    [Fact]
    public void A_dialog_opened_with_a_short_array_reads_the_missing_entries_as_null()
    {
        using var p = new PanelHost();
        // Only the flag and the title are given. The four entries past the end must read as null
        // rather than throw an index error.
        p.UI.OpenUI(UITypeEnum.theCommonTipUI, [true, "短"]);
        var panel = p.UI.GetPanel<Panel_CommonTipUI>(UITypeEnum.theCommonTipUI)!;
        Assert.True(panel.isShowLeftOnly);
        Assert.Equal("短", panel.titleText!.text);
        Assert.Null(panel.leftAct);
        Assert.Null(panel.rightAct);
    }

    [Fact]
    public void A_dialog_opened_with_bad_parameters_fails_without_leaving_a_panel_behind()
    {
        using var p = new PanelHost();
        // The first entry has to be a bool. A string there makes the cast throw, and the exception
        // reaches the caller of OpenUI instead of being swallowed.
        Assert.Throws<InvalidCastException>(() => p.UI.OpenUI(UITypeEnum.theCommonTipUI, ["not a flag"]));
        p.Step();
        Assert.False(p.UI.IsOpen(UITypeEnum.theCommonTipUI));
        // The parent is checked besides IsOpen, because a half-opened panel could be missing from
        // the manager and still hang in the scene.
        Assert.Empty(p.UI.uiParent!.Children);
    }

    [Fact]
    public void GetPrefabPathFromType_only_answers_for_named_UITypeEnum_values()
    {
        using var p = new PanelHost();
        Assert.Equal("Panel_CommonTipUI", p.UI.GetPrefabPathFromType(UITypeEnum.theCommonTipUI));
        // A member of another enum, a number without a name, a string spelled like a member and
        // null are answered with an empty path instead of an exception.
        Assert.Equal("", p.UI.GetPrefabPathFromType(EnumUIType.theLoginUI));
        Assert.Equal("", p.UI.GetPrefabPathFromType((UITypeEnum)99));
        Assert.Equal("", p.UI.GetPrefabPathFromType("theCommonTipUI"));
        Assert.Equal("", p.UI.GetPrefabPathFromType(null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dialog_lays_out_one_or_two_buttons(bool leftOnly)
    {
        using var p = new PanelHost();
        var panel = p.Open(UITypeEnum.theCommonTipUI, PanelHost.Dialog(leftOnly, "网络异常", "退出", "重试", null, null));
        var dialog = panel.GetComponent<Panel_CommonTipUI>()!;
        var right = panel.Transform.Find("scale/button_right")!;
        var left = panel.Transform.Find("scale/button_left")!;
        Assert.Equal(!leftOnly, right.GameObject.ActiveSelf);
        // A lone left button moves to the centre, X = 0. With two buttons it mirrors the right
        // one: a right button at X = 200 would put the left at -200, at the same height.
        Assert.Equal(new Vector3(leftOnly ? 0 : -right.LocalPosition.X, right.LocalPosition.Y, 0), left.LocalPosition);
        Assert.Equal("网络异常", dialog.titleText!.text);
        Assert.Equal("退出", dialog.leftText!.text);
        Assert.Equal("重试", dialog.rightText!.text);
        p.Step();
        // The hidden right button still holds its text, as checked above, so only the draw list
        // can show that it is not drawn.
        var texts = p.Host.Runtime.SceneDrawList.Texts.ToList();
        Assert.Contains("退出", texts);
        Assert.Equal(!leftOnly, texts.Contains("重试"));
    }

    [Fact]
    public void Null_entries_keep_template_texts_and_both_buttons_just_close()
    {
        using var p = new PanelHost();
        var panel = p.Open(UITypeEnum.theCommonTipUI, PanelHost.Dialog(false, null, null, null, null, null));
        // This is the template's own text, which a null entry leaves in place.
        Assert.Equal("确定", panel.GetComponent<Panel_CommonTipUI>()!.rightText!.text);
        p.Step();
        p.Click(panel.Transform.Find("scale/button_left")!.GameObject);
        Assert.False(p.UI.IsOpen(UITypeEnum.theCommonTipUI));
        // The first click closed the dialog, so the right button is tried on a newly opened one,
        // and the destroyed check below refers to that second panel.
        panel = p.Open(UITypeEnum.theCommonTipUI, PanelHost.Dialog(false, null, null, null, null, null));
        p.Step();
        p.Click(panel.Transform.Find("scale/button_right")!.GameObject);
        Assert.False(p.UI.IsOpen(UITypeEnum.theCommonTipUI));
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void Right_button_runs_its_action_while_registered_and_left_button_closes_first()
    {
        using var p = new PanelHost();
        var seen = new List<string>();
        // Each action notes whether the dialog is still registered when it runs, which makes the
        // order of action and close visible. The right button runs its action before closing and
        // notes True; the left one closes first and notes False.
        var panel = p.Open(UITypeEnum.theCommonTipUI, PanelHost.Dialog(false, "t", "l", "r",
            () => seen.Add("left open=" + p.UI.IsOpen(UITypeEnum.theCommonTipUI)),
            () => seen.Add("right open=" + p.UI.IsOpen(UITypeEnum.theCommonTipUI))));
        p.Step();
        p.Click(panel.Transform.Find("scale/button_right")!.GameObject);
        Assert.Equal(["right open=True"], seen);
        Assert.False(p.UI.IsOpen(UITypeEnum.theCommonTipUI));
        Assert.Contains(p.Log.Lines, l => l.EndsWith("<color=blue> OnClickRight2 </color>"));

        // The first dialog is gone after the right click, so the left button needs a dialog of its
        // own; seen keeps the earlier entry and must now hold both in order.
        panel = p.Open(UITypeEnum.theCommonTipUI, PanelHost.Dialog(false, "t", "l", "r",
            () => seen.Add("left open=" + p.UI.IsOpen(UITypeEnum.theCommonTipUI)), null));
        p.Step();
        p.Click(panel.Transform.Find("scale/button_left")!.GameObject);
        Assert.Equal(["right open=True", "left open=False"], seen);
    }

    [Fact]
    public void A_right_action_that_closes_the_dialog_leaves_only_the_first_close_line()
    {
        using var p = new PanelHost();
        var panel = p.Open(UITypeEnum.theCommonTipUI, PanelHost.Dialog(false, "t", null, null, null,
            () => FacadeGlobal.UIManager.CloseUI(UITypeEnum.theCommonTipUI)));
        p.Step();
        // Remembering the number of lines so far lets the check below look only at what the click
        // logs, without the lines from opening.
        var before = p.Log.Lines.Count();
        panel.GetComponent<Panel_CommonTipUI>()!.OnClickRight();
        var closeLines = p.Log.Lines.Skip(before).Where(l => l.Contains("CloseUI")).Select(l => l[(l.IndexOf("]:") + 2)..]).ToList();
        // The action's own close logs the three steps. The button then closes as well, finds
        // nothing open and stops after its first line.
        Assert.Equal(["<color=blue>CloseUI 1</color>", "<color=blue>CloseUI 2</color>", "<color=blue>CloseUI 3</color>", "<color=blue>CloseUI 1</color>"], closeLines);
    }

    [Fact]
    public void Tip_panel_plays_at_once_on_local_builds_and_its_end_moves_the_boot_on()
    {
        using var p = new PanelHost();
        var panel = p.Open(UITypeEnum.theGameTipUI);
        var tip = panel.GetComponent<Panel_GameTipUI>()!;
        // With no SDK to wait for, the animation has started by the time the open returns, before
        // any frame is stepped.
        Assert.True(tip.IsAnimationStarted);
        p.Step(30); // 1 s: faded in
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Contains(p.Host.Runtime.SceneDrawList.Texts, t => t.Contains("健康游戏忠告"));
        // In all 30 + 80 frames are about 3.67 s, just past the end of the animation, which closes
        // the panel.
        p.Step(80); // past 3.6 s
        Assert.False(p.UI.IsOpen(UITypeEnum.theGameTipUI));
        Assert.True(panel.IsDestroyed);
        Assert.True(p.UI.IsOpen(UITypeEnum.theUpdataUI)); // Game_AD_TOKEN opens the update panel
        Assert.Contains(p.Log.Lines, l => l.Contains("SetGameState 3 Game_AD_TOKEN"));
        // The panel must take its handler back when it goes, or a later SDKInitSuccess would still
        // call into a destroyed panel.
        Assert.Equal(0, FacadeGlobal.MessageController.HandlerCount(NotificationNames.SDKInitSuccess));
    }

    [Fact]
    public void Tip_panel_waits_for_the_sdk_on_the_sdk_platform_off_android()
    {
        using var p = new PanelHost(platform: DevicePlatform.Plumo);
        var panel = p.Open(UITypeEnum.theGameTipUI);
        var tip = panel.GetComponent<Panel_GameTipUI>()!;
        // Ten frames without the notification must leave the panel transparent and the animation
        // unstarted, which shows that it waits for the message and not for time.
        p.Step(10);
        Assert.False(tip.IsAnimationStarted);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.Alpha);
        FacadeGlobal.MessageController.SendNotification(NotificationNames.SDKInitSuccess, null, null);
        Assert.True(tip.IsAnimationStarted);
        // The animation's time counts from the notification, so 120 frames, or 4 s, are enough to
        // reach its end.
        p.Step(120);
        Assert.False(p.UI.IsOpen(UITypeEnum.theGameTipUI));
    }

    /// <summary>
    /// The scale is how much a 16:9 surface must grow to cover the screen. At 2400x1080 the width
    /// decides, 2400 / 1920 = 1.25; at 1440x1080 the surface fitted to the width is too low, and
    /// the factor is 1920 / 1440 = 1.3333.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2400, 1080, 1.25f)]
    [InlineData(1440, 1080, 1.3333334f)]
    public void Movie_surface_covers_the_screen(int w, int h, float scale)
    {
        using var p = new PanelHost(w, h);
        var panel = p.Open(UITypeEnum.theMovieUI);
        var bg = panel.Transform.Find("bg")!;
        Assert.Equal(scale, bg.LocalScale.X, 4);
        Assert.Equal(bg.LocalScale.X, bg.LocalScale.Z);
        var rect = UILayout.FrameOf(bg).WorldRect;
        // Half a pixel of slack allows for rounding in the scaled size.
        Assert.True(rect.Width >= w - 0.5f && rect.Height >= h - 0.5f);
    }

    [NeedsToolFact("ffmpeg")]
    public void Movie_plays_its_film_and_its_end_or_the_skip_button_moves_the_boot_on()
    {
        using var p = new PanelHost(isTest: true);
        var panel = p.Open(UITypeEnum.theMovieUI);
        Assert.True(panel.Transform.Find("btn_skip")!.GameObject.ActiveSelf);
        var video = panel.GetComponent<Panel_MovieUI>()!.video!;
        Assert.True(video.Clip!.IsStreamed);
        Assert.Equal((1280, 720), (video.Clip.Width, video.Clip.Height));
        // With this set, the frame shown after a given number of steps is exact and does not
        // depend on how fast the decoder runs, so the test can ask for a certain frame.
        video.WaitForDecoder = true;
        p.Step(10);
        Assert.True(video.IsPlaying);
        // The first step shows frame 0, so ten steps end on frame 9.
        Assert.Equal(9, video.Frame);
        Assert.Contains(p.Host.Runtime.SceneDrawList.Commands, c => c is DrawTexture t && t.Texture == video.Texture);
        // The length in seconds times 30 gives the film's steps. The cast drops a fraction, and
        // the five extra frames make up for it and let the end be handled.
        p.Step((int)(video.Clip.Length * 30) + 5);
        Assert.False(p.UI.IsOpen(UITypeEnum.theMovieUI));
        Assert.True(p.UI.IsOpen(UITypeEnum.theUpdataUI));

        // The update panel is closed first, so that finding it open at the end can only be the
        // work of the skip button.
        p.UI.CloseUI(UITypeEnum.theUpdataUI);
        panel = p.Open(UITypeEnum.theMovieUI);
        p.Step();
        p.Click(panel.Transform.Find("btn_skip")!.GameObject);
        Assert.False(p.UI.IsOpen(UITypeEnum.theMovieUI));
        Assert.True(p.UI.IsOpen(UITypeEnum.theUpdataUI));
    }

    [NeedsToolTheory("ffmpeg")]
    [InlineData("ending", false)]
    [InlineData("broken", true)]
    public void Movie_plays_the_clip_it_is_opened_with_and_a_damaged_one_moves_the_boot_on(string clip, bool damaged)
    {
        using var p = new PanelHost(isTest: true);
        var broken = Path.Combine(p.Host.DataDir, "broken.webm");
        // The host only chooses the path of its data folder, so it may not exist yet and is
        // created here before the file is written.
        Directory.CreateDirectory(p.Host.DataDir);
        // The file exists and can be read, but 4096 zero bytes hold no video, so the failure comes
        // from decoding and not from a missing file.
        File.WriteAllBytes(broken, new byte[4096]);
        // Registering the clip under the same folder prefix as the built-in films lets the panel
        // open it by path in the same way as "ending".
        Resources.Register(BuiltinUIContent.VideoFolder + "broken", VideoClip.FromFile(broken));
        var panel = p.Open(UITypeEnum.theMovieUI, BuiltinUIContent.VideoFolder + clip);
        var video = panel.GetComponent<Panel_MovieUI>()!.video!;
        Assert.Equal(clip, video.Clip!.Name);
        video.WaitForDecoder = true;
        p.Step(5);
        // A damaged clip must not hold up the boot: within five frames the movie panel is closed
        // and the update panel open. The good clip is still playing then, on frame 4.
        Assert.Equal(!damaged, p.UI.IsOpen(UITypeEnum.theMovieUI));
        Assert.Equal(damaged, p.UI.IsOpen(UITypeEnum.theUpdataUI));
        if (damaged) Assert.Contains(p.Log.Messages, m => m.Kind == LogKind.Error && m.Condition.StartsWith("video broken: not a playable video"));
        else Assert.Equal(4, video.Frame);
    }

    [NeedsToolFact("ffmpeg")]
    public void A_script_opens_the_movie_panel_with_a_clip_and_plays_films_on_its_own_player()
    {
        using var p = new PanelHost(isTest: true);
        var lua = FacadeGlobal.LuaManager;
        // Both names are registered as empty scripts before EnterGame, so the Lua state starts
        // without running game code from them.
        ScriptSource.RegisterBuiltin("FrameWork/Main", "");
        ScriptSource.RegisterBuiltin("LuaMain", "");
        lua.EnterGame();
        try
        {
            // The Lua table becomes the panel's parameter array, and its first entry is the path
            // of the clip to play.
            lua.SafeDoString("FacadeGlobal.UIManager:OpenUI(UITypeEnum.theMovieUI, {'Res_App/0_Global/Video/ending'})", "open");
            var panel = p.UI.uiDic[UITypeEnum.theMovieUI];
            var video = panel.GetComponent<Panel_MovieUI>()!.video!;
            Assert.Equal("ending", video.Clip!.Name);

            var go = new GameObject("story video", new RectTransform());
            go.AddComponent<Image>();
            var own = go.AddComponent<VideoPlayer>();
            // Nothing may play on its own, so that the frame count below starts with the script's
            // PlayClip call.
            own.PlayOnAwake = false;
            own.WaitForDecoder = true;
            // The global makes the C# player reachable from the script under the name storyVideo.
            lua.luamain!.Globals["storyVideo"] = own;
            lua.SafeDoString("""
                ended = 0
                Util.AddVideoEventHandler(storyVideo, function(player) ended = ended + 1 end)
                storyVideo:PlayClip('Res_App/0_Global/Video/intro')
                """, "play");
            p.Step(3);
            // Three steps end on frame 2, since the first shows frame 0.
            Assert.Equal(("intro", 2), (own.Clip!.Name, own.Frame));
            own.Stop();
        }
        finally
        {
            // The Lua state is shut down even when an assertion fails, so that it does not outlive
            // the host.
            lua.OnDestroy();
        }
    }

    [Fact]
    public void Skip_button_is_hidden_outside_test_builds()
    {
        using var p = new PanelHost(isTest: false);
        var panel = p.Open(UITypeEnum.theMovieUI);
        Assert.False(panel.Transform.Find("btn_skip")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Agreeing_stores_consent_then_initialises_the_sdk_and_opens_the_tip()
    {
        using var p = new PanelHost();
        var panel = p.Open(UITypeEnum.theAgreementUI);
        p.Step();
        var text = panel.GetComponent<Panel_AgreementUI>()!.text_info!;
        Assert.Contains("<b>一、我们收集的信息</b>", text.text);
        Assert.True(((RectTransform)text.Transform).Rect.Height > 700, "the document is taller than its view");
        // OnLog below reads the stored consent at the moment a line containing "SDKInit" is
        // logged. It stays null if no such line comes and becomes "unset" if the SDK starts before
        // consent is stored, so only the right order gives "true".
        string? consentAtSdkInit = null;
        EngineLog.AddListener(OnLog);
        try
        {
            p.Click(panel.Transform.Find("scale/button_agree")!.GameObject);
        }
        finally { EngineLog.RemoveListener(OnLog); }
        Assert.Equal("true", consentAtSdkInit);
        Assert.Equal("true", p.Host.Runtime.Preferences.GetString(Panel_AgreementUI.ReadPrivacyKey));
        Assert.False(p.UI.IsOpen(UITypeEnum.theAgreementUI));
        Assert.True(p.UI.IsOpen(UITypeEnum.theGameTipUI)); // Game_SHOWMOVIE opens the tip

        void OnLog(LogMessage m)
        {
            if (m.Condition.Contains("SDKInit")) consentAtSdkInit = p.Host.Runtime.Preferences.GetString(Panel_AgreementUI.ReadPrivacyKey, "unset");
        }
    }

    [Fact]
    public void Denying_quits_without_storing_consent()
    {
        using var p = new PanelHost();
        var panel = p.Open(UITypeEnum.theAgreementUI);
        p.Step();
        p.Click(panel.Transform.Find("scale/button_denied")!.GameObject);
        Assert.False(p.Host.Runtime.IsRunning);
        // HasKey tells a key that was never written from one that holds a refusal.
        Assert.False(p.Host.Runtime.Preferences.HasKey(Panel_AgreementUI.ReadPrivacyKey));
    }

    [Fact]
    public void Agreement_text_scrolls_by_dragging()
    {
        using var p = new PanelHost();
        var panel = p.Open(UITypeEnum.theAgreementUI);
        p.Step(2);
        var scroll = panel.Transform.Find("scale/scroll")!.GameObject.GetComponent<ScrollRect>()!;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // Both points share the same X, so the drag is purely vertical and 300 units long.
        Engine.UI.UiFixture.Drag(p.Host, new Vector2(960, 700), new Vector2(960, 400));
        p.Step(20);
        // The position starts at 1, the top of the text, and falls as the content scrolls; how far
        // it moves is left open.
        Assert.True(scroll.VerticalNormalizedPosition < 1f);
    }
}
