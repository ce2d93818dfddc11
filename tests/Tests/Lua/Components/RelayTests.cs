/*
 * Checks the components that turn pointer events and animation clip events into notifications. The
 * constructor subscribes one shared list, sent, to the notification names under test, and each
 * test triggers a relay and then reads the names and parameters from that list. Events arrive in
 * three ways: executed directly on an object, produced by a fed mouse position, or fired by a
 * playing clip. The last test enters Lua and shows that a script can take a notification before it
 * reaches C# listeners.
 */
namespace StoryShell.Tests.Lua.Components;

/// <summary>Relay components turning pointer and animation events into notifications.</summary>
public sealed class RelayTests : IDisposable
{
    private readonly LuaUIHost host = new();
    /// <summary>
    /// Notifications in order of arrival. The test class is constructed anew for each test, so the
    /// list starts empty.
    /// </summary>
    private readonly List<Notification> sent = new();

    /// <summary>
    /// "story_custom" is not a relay constant; it stands for a name chosen in the clip data and
    /// passed to SendNotification.
    /// </summary>
    public RelayTests()
    {
        foreach (var name in new[]
                 {
                     RelayNotifications.ButtonClickDown, RelayNotifications.ButtonClickUp, RelayNotifications.ButtonPointerEnter,
                     RelayNotifications.ButtonPointerExit, RelayNotifications.PointerEnter, RelayNotifications.PointerExit,
                     RelayNotifications.AnimOver, RelayNotifications.ChangeScene, RelayNotifications.CGOver, RelayNotifications.SceneAlpha,
                     RelayNotifications.SceneScale, RelayNotifications.EventAction, "story_custom",
                 })
            FacadeGlobal.MessageController.AddNotification(name, sent.Add);
    }

    public void Dispose()
    {
        // Audio.Output is static, so a recorder installed by one test would otherwise stay in
        // place for the next.
        Audio.Output = new NullAudioOutput();
        host.Dispose();
    }

    /// <summary>
    /// The names are written out instead of taken from RelayNotifications, so changing the value of
    /// a constant makes these cases fail.
    /// </summary>
    public static TheoryData<string, string> PointerEvents => new()
    {
        { "down", "tolua_ButtonEventTrigger_Click_Down" },
        { "up", "tolua_ButtonEventTrigger_Click_Up" },
        { "enter", "tolua_ButtonEventTrigger_Pointer_Enter" },
        { "exit", "tolua_ButtonEventTrigger_Pointer_Exit" },
    };

    [Theory]
    [MemberData(nameof(PointerEvents))]
    public void ButtonEventTrigger_runs_its_entries_before_it_notifies(string pointer, string notification)
    {
        var go = new GameObject("Choice");
        var trigger = go.AddComponent<ButtonEventTrigger>();
        var order = new List<string>();
        var type = pointer switch
        {
            "down" => EventTriggerType.PointerDown,
            "up" => EventTriggerType.PointerUp,
            "enter" => EventTriggerType.PointerEnter,
            _ => EventTriggerType.PointerExit,
        };
        // The entry records how many notifications had been sent when it ran; "notified 0" proves
        // that it came before the relay's own.
        trigger.AddListener(type, _ => order.Add("entry, notified " + sent.Count));
        FacadeGlobal.MessageController.AddNotification(notification, _ => order.Add("notification"));
        var data = new PointerEventData();

        // The result is discarded because a switch expression cannot stand alone as a statement.
        _ = pointer switch
        {
            "down" => ExecuteEvents.Execute(go, data, ExecuteEvents.PointerDown),
            "up" => ExecuteEvents.Execute(go, data, ExecuteEvents.PointerUp),
            "enter" => ExecuteEvents.Execute(go, data, ExecuteEvents.PointerEnter),
            _ => ExecuteEvents.Execute(go, data, ExecuteEvents.PointerExit),
        };

        Assert.Equal(["entry, notified 0", "notification"], order);
        var n = Assert.Single(sent);
        Assert.Equal(notification, n.Name);
        Assert.Same(trigger, n.Sender);
        Assert.Null(n.Content);
        // The parameters are the object first and the event data second, the order a listener has
        // to index them in.
        Assert.Equal([go, data], n.Param!);
    }

    [Fact]
    public void A_real_pointer_entering_and_leaving_reaches_the_hover_relays()
    {
        var played = new RecordingAudio();
        Audio.Output = played;
        var go = new GameObject("Hover", new RectTransform { SizeDelta = new System.Numerics.Vector2(200, 200) });
        go.Transform.SetParent(host.Panels.UI.uiParent, false);
        go.AddComponent<Image>();
        go.AddComponent<ClickUIButtonAnimation>();
        go.AddComponent<HoverUIButtonPlaySound>();
        var centre = UILayout.FrameOf(go.Transform).WorldRect.Center;

        host.Panels.Input.FeedMouse(centre);
        host.Step();
        // The square reaches 100 units from its centre, so this offset is well outside it and
        // causes the exit.
        host.Panels.Input.FeedMouse(centre + new System.Numerics.Vector2(500, 400));
        host.Step();

        // Two relays sit on the object and both names appear twice, grouped by enter and exit. The
        // sound is played once, on entering.
        Assert.Equal(["tolua_IPointer_Enter", "tolua_IPointer_Enter", "tolua_IPointer_Exit", "tolua_IPointer_Exit"], sent.Select(n => n.Name));
        Assert.All(sent, n => Assert.Null(n.Param));
        Assert.Equal(["ui_hover"], played.Clips);

        Audio.Output = null!; // back to the headless output, which logs what it would play
        host.Panels.Input.FeedMouse(centre);
        host.Step();
        Assert.Contains("audio: would play ui_hover at volume 1", host.Log.Lines);
    }

    /// <summary>
    /// SceneAlpha takes three numbers and SceneScale five. An empty field counts as 0, so "1,,2"
    /// gives 1, 0, 2; spaces around a number are accepted, and numbers beyond the needed count are
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("SceneAlpha", "0,1,0.5", new[] { 0f, 1f, 0.5f })]
    [InlineData("SceneAlpha", "1,,2", new[] { 1f, 0f, 2f })]
    [InlineData("SceneAlpha", "0.25, 0.5 ,1,7,8", new[] { 0.25f, 0.5f, 1f })]
    [InlineData("SceneScale", "1,1,2,2,0.3,9", new[] { 1f, 1f, 2f, 2f, 0.3f })]
    public void Scene_numbers_send_the_first_numbers_as_floats(string operation, string text, float[] expected)
    {
        var anim = new GameObject("Scene").AddComponent<LuaAnimEvent>();
        if (operation == "SceneAlpha") anim.SceneAlpha(text);
        else anim.SceneScale(text);
        var n = Assert.Single(sent);
        Assert.Equal("tolua_AnimEvent_" + operation, n.Name);
        // The parameters are boxed, and a boxed float does not equal a boxed double, so this also
        // fixes the type that listeners receive.
        Assert.Equal(expected.Cast<object>(), n.Param!);
    }

    /// <summary>
    /// Too few fields, empty text, null and a field that is not a number are all refused.
    /// "1,2,3,oops" fails although its first three are good: surplus fields are dropped from the
    /// result but still have to be numbers.
    /// </summary>
    [Theory]
    [InlineData("SceneAlpha", "1,2")]
    [InlineData("SceneAlpha", "")]
    [InlineData("SceneAlpha", "1,x,2")]
    [InlineData("SceneAlpha", "1,2,3,oops")]
    [InlineData("SceneScale", "1,2,3,4")]
    [InlineData("SceneScale", null)]
    public void Bad_scene_numbers_are_an_animation_data_error_and_send_nothing(string operation, string? text)
    {
        var anim = new GameObject("Scene").AddComponent<LuaAnimEvent>();
        if (operation == "SceneAlpha") anim.SceneAlpha(text!);
        else anim.SceneScale(text!);
        Assert.Empty(sent);
        // The message starts with the name of the object, here "Scene", which tells a reader of
        // the log whose clip data is wrong.
        Assert.Single(host.Log.Messages, m => m.Kind == LogKind.Error && m.Condition.StartsWith("animation data of Scene", StringComparison.Ordinal));
    }

    [Fact]
    public void Clip_events_call_the_relay_by_name_and_it_notifies_with_the_object()
    {
        var go = new GameObject("Cutscene");
        go.AddComponent<LuaAnimEvent>();
        // Each event names a method of LuaAnimEvent, and its int or string parameter becomes the
        // argument. The events lie between 0.1 and 0.6 seconds, inside the second or so that 30
        // frames cover.
        var clip = new AnimationClip
        {
            Name = "intro", Length = 1,
            Events =
            {
                new AnimationEvent { Time = 0.1f, FunctionName = "AnimOver" },
                new AnimationEvent { Time = 0.2f, FunctionName = "EventAction", IntParameter = 42 },
                new AnimationEvent { Time = 0.3f, FunctionName = "SceneAlpha", StringParameter = "0,1,0.5" },
                new AnimationEvent { Time = 0.4f, FunctionName = "SendNotification", StringParameter = "story_custom" },
                new AnimationEvent { Time = 0.5f, FunctionName = "ChangeScene" },
                new AnimationEvent { Time = 0.6f, FunctionName = "CGOver" },
            },
        };
        var animation = go.AddComponent<Animation>();
        animation.Clip = clip;
        host.Step(30);

        // Notifications follow the event times. CGOver is the odd one out, with a name under
        // tolua_CGEvent instead of tolua_AnimEvent.
        Assert.Equal(["tolua_AnimEvent_AnimOver", "tolua_AnimEvent_EventAction", "tolua_AnimEvent_SceneAlpha", "story_custom",
            "tolua_AnimEvent_ChangeScene", "tolua_CGEvent_AnimOver"], sent.Select(n => n.Name));
        // AnimOver and SendNotification pass the object, while EventAction passes the clip's
        // integer alone, so a listener cannot expect the object in every notification.
        Assert.Equal([go], sent[0].Param!);
        Assert.Equal([42], sent[1].Param!);
        Assert.Equal([go], sent[3].Param!);
    }

    [Fact]
    public void Pause_continue_and_play_act_on_the_objects_legacy_animation()
    {
        var go = new GameObject("Animated");
        var relay = go.AddComponent<LuaAnimEvent>();
        relay.AnimationPause(); // no animation component: nothing happens
        relay.PlayAnimation("loop");
        var idle = new AnimationClip { Name = "idle", Length = 2, WrapMode = WrapMode.Loop };
        var loop = new AnimationClip { Name = "loop", Length = 2, WrapMode = WrapMode.Loop };
        var animation = go.AddComponent<Animation>();
        // The default clip is idle; loop is reachable by its name through Clips.
        animation.Clip = idle;
        animation.Clips.Add(loop);
        host.Step();

        relay.AnimationPause();
        // Pausing sets the speed of the current clip to 0 and leaves the animation component in
        // place, so the time is noted here and must be unchanged three frames later.
        var at = animation.Time;
        host.Step(3);
        Assert.Equal(0, idle.Speed);
        Assert.Equal(at, animation.Time);
        relay.AnimationContinue();
        host.Step();
        Assert.Equal(1, idle.Speed);
        Assert.True(animation.Time > at);

        // An empty name selects the default clip, whereas "loop" is looked up by name.
        relay.PlayAnimation("");
        Assert.Same(idle, animation.CurrentClip);
        relay.PlayAnimation("loop");
        Assert.Same(loop, animation.CurrentClip);
    }

    [Fact]
    public void The_lua_game_receives_relay_notifications()
    {
        // Replaces the LuaMain written by the host's constructor, so it has to create log itself
        // and be written before Enter. Returning true from onnotification marks the notification
        // as handled, which is why sent stays empty.
        host.Script("LuaMain", "log = {} function onnotification(name, params) log[#log + 1] = name .. ' ' .. params[0].Name return true end");
        host.Enter();
        new GameObject("Cut").AddComponent<LuaAnimEvent>().AnimOver();
        Assert.Equal("tolua_AnimEvent_AnimOver Cut", host.Logged);
        Assert.Empty(sent); // consumed by the script
    }

    /// <summary>
    /// Notes the clip names and passes playback on to a silent output, so callers still get a voice
    /// to work with and no "would play" lines are logged.
    /// </summary>
    private sealed class RecordingAudio : IAudioOutput
    {
        private readonly NullAudioOutput _silent = new(logPlays: false);
        public List<string> Clips { get; } = new();

        public IAudioVoice Play(AudioClip clip, float gain, bool loop, bool streamed)
        {
            Clips.Add(clip.Name);
            return _silent.Play(clip, gain, loop, streamed);
        }

        public void SetPaused(bool paused) { }
        public void Update(float deltaTime) { }
    }
}
