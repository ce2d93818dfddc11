/*
 * Checks how the Util operations attach callbacks to widgets, first from C# and then from a Lua
 * chunk. Each test builds real widgets, registers callbacks that append text to a list, raises the
 * event and compares the whole list, so order and repeats count as well as presence. Button,
 * toggle and slider setters replace the earlier handler, while dropdown, video and pointer adders
 * keep it. The null cases are part of the contract and differ from one operation to the next.
 */
using UtilHelpers = StoryShell.Util.Util;

namespace StoryShell.Tests.Lua.Components;

/// <summary>Script callbacks wired to widgets by the Util operations.</summary>
public sealed class WiringTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own host,
    /// and Dispose ends it afterwards.
    /// </summary>
    private readonly LuaUIHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The component sits on a new object with a RectTransform; the name becomes visible to
    /// callbacks through GameObject.Name, as in the button test.
    /// </summary>
    private static T Widget<T>(string name = "widget") where T : Component, new() => new GameObject(name, new RectTransform()).AddComponent<T>();

    [Fact]
    public void SetButtonEventHandler_twice_leaves_only_the_second_and_sees_later_changes_to_its_parameters()
    {
        var button = Widget<Button>("ok");
        var calls = new List<string>();
        object?[] args = ["first"];
        // Both registrations share one args array. The handler reads p[0] when the click happens,
        // so the text written after wiring, "changed", is what gets logged instead of "first".
        UtilHelpers.SetButtonEventHandler(button, (b, p) => calls.Add("one"), args);
        UtilHelpers.SetButtonEventHandler(button, (b, p) => calls.Add($"two {b!.GameObject.Name} {p![0]}"), args);
        args[0] = "changed";
        button.OnClick.Invoke();

        Assert.Equal(["two ok changed"], calls);
        UtilHelpers.ClearButtonEventHandler(button);
        button.OnClick.Invoke();
        // The count stays at one after another click, which shows that clearing removed the
        // handler.
        Assert.Single(calls);

        // A null button or a null handler must neither throw nor add a listener, hence the count
        // of zero at the end.
        UtilHelpers.SetButtonEventHandler(null, (_, _) => { }, null);
        UtilHelpers.SetButtonEventHandler(button, null, null);
        UtilHelpers.ClearButtonEventHandler(null);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void Toggle_and_slider_handlers_replace_earlier_ones()
    {
        var toggle = Widget<Toggle>();
        var slider = Widget<Slider>();
        var calls = new List<string>();
        object?[] tag = ["sound"];
        UtilHelpers.SetToggleEventHandler(toggle, (v, _) => calls.Add("old toggle"), tag);
        UtilHelpers.SetToggleEventHandler(toggle, (v, p) => calls.Add($"toggle {v} {p![0]}"), tag);
        UtilHelpers.SetSliderEventHandler(slider, v => calls.Add("old slider"));
        UtilHelpers.SetSliderEventHandler(slider, v => calls.Add($"slider {v}"));
        // A null handler does not clear a toggle: the second handler is still the one that logs
        // "toggle True sound" below.
        UtilHelpers.SetToggleEventHandler(toggle, null, null);
        UtilHelpers.SetSliderEventHandler(null, _ => { });

        toggle.IsOn = true;
        slider.Value = 0.5f;
        Assert.Equal(["toggle True sound", "slider 0.5"], calls);
    }

    [Fact]
    public void AddDropEventHandler_and_AddVideoEventHandler_keep_earlier_handlers()
    {
        var dropdown = Widget<Dropdown>();
        dropdown.AddOptions(["a", "b", "c"]);
        var calls = new List<string>();
        UtilHelpers.AddDropEventHandler(dropdown, i => calls.Add("first " + i));
        UtilHelpers.AddDropEventHandler(dropdown, i => calls.Add("second " + i));
        // The null handler is accepted without adding an entry to the results or disturbing the
        // two before it.
        UtilHelpers.AddDropEventHandler(dropdown, null);
        dropdown.Value = 2;
        Assert.Equal(["first 2", "second 2"], calls);

        var go = new GameObject("video", new RectTransform());
        // The object stays inactive while the clip and handlers are set, so both handlers are in
        // place before activation starts playback; no Play call is made here.
        go.SetActive(false);
        var player = go.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("clip", 30, [new Texture2D(2, 2), new Texture2D(2, 2)]);
        UtilHelpers.AddVideoEventHandler(player, p => calls.Add("end one"));
        UtilHelpers.AddVideoEventHandler(player, p => calls.Add("end two " + (p == player)));
        UtilHelpers.AddVideoEventHandler(null, _ => { });
        go.SetActive(true);
        // The clip has two frames, and five steps are enough to pass its end.
        host.Step(5);
        Assert.Equal(["first 2", "second 2", "end one", "end two True"], calls);

        // A film that cannot be played ends its waiters too (here its source is gone before it starts).
        calls.Clear();
        player.Clip = VideoClip.FromStream("gone", () => null!);
        player.Play();
        // Polls for at most 100 rounds. It stops as soon as one handler has logged, so both
        // handlers have to run in the same round for the assertion to hold.
        for (var i = 0; i < 100 && calls.Count == 0; i++)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.Equal(["end one", "end two True"], calls);
    }

    [Fact]
    public void AddButtonEventTrigger_adds_one_trigger_only()
    {
        var go = new GameObject("choice");
        UtilHelpers.AddButtonEventTrigger(go);
        // Passing the transform must resolve to the same object as passing the object itself,
        // otherwise a second trigger would appear.
        UtilHelpers.AddButtonEventTrigger(go.Transform);
        UtilHelpers.AddButtonEventTrigger(null);
        Assert.Single(go.GetComponents<ButtonEventTrigger>());
    }

    [Fact]
    public void Pointer_entries_are_appended_and_a_drag_trigger_replaces_them_all()
    {
        var go = new GameObject("drag");
        var trigger = go.AddComponent<EventTrigger>();
        var calls = new List<string>();
        object?[] enterArgs = [1];
        UtilHelpers.AddPointerDownEventTrigger(trigger, _ => calls.Add("down"));
        UtilHelpers.AddPointerUpEventTrigger(trigger, _ => calls.Add("up"));
        // A null callback still appends an entry: down, up, this one, enter and exit make the
        // count of 5 below, though only four of them log.
        UtilHelpers.AddPointerUpEventTrigger(trigger, null);
        UtilHelpers.AddPointerEnterEventTrigger(trigger, (_, p) => calls.Add("enter " + p![0]), enterArgs);
        UtilHelpers.AddPointerExitEventTrigger(trigger, (_, p) => calls.Add("exit " + p!.Length), enterArgs);
        // Enter and exit share this array and read it when they fire, so enter logs 2 instead of
        // 1, and exit logs the length 1.
        enterArgs[0] = 2;
        var data = new PointerEventData();
        ExecuteEvents.Execute(go, data, ExecuteEvents.PointerDown);
        ExecuteEvents.Execute(go, data, ExecuteEvents.PointerUp);
        ExecuteEvents.Execute(go, data, ExecuteEvents.PointerEnter);
        ExecuteEvents.Execute(go, data, ExecuteEvents.PointerExit);
        Assert.Equal(["down", "up", "enter 2", "exit 1"], calls);
        Assert.Equal(5, trigger.Triggers.Count);

        calls.Clear();
        // The null drag callback still gets its Drag entry, which runs without logging. The five
        // earlier entries are gone, so the PointerUp sent next leaves no "up" in the list.
        UtilHelpers.AddDragEventTrigger(trigger, _ => calls.Add("begin"), null, _ => calls.Add("end"));
        Assert.Equal([EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag], trigger.Triggers.Select(e => e.EventID));
        ExecuteEvents.Execute(go, data, ExecuteEvents.PointerUp);
        ExecuteEvents.Execute(go, data, ExecuteEvents.BeginDrag);
        ExecuteEvents.Execute(go, data, ExecuteEvents.Drag);
        ExecuteEvents.Execute(go, data, ExecuteEvents.EndDrag);
        Assert.Equal(["begin", "end"], calls);

        // Unlike the button, slider and video operations, these two reject a null target with an
        // exception.
        Assert.Throws<ArgumentNullException>(() => UtilHelpers.AddPointerDownEventTrigger(null!, _ => { }));
        Assert.Throws<ArgumentNullException>(() => UtilHelpers.AddDragEventTrigger(null!, null, null, null));
    }

    [Fact]
    public void Scripts_wire_widgets_with_lua_functions_and_tables()
    {
        host.Enter();
        var toggle = Widget<Toggle>("music");
        var dropdown = Widget<Dropdown>("quality");
        dropdown.AddOptions(["low", "high"]);
        var trigger = Widget<EventTrigger>("card");
        // The chunk can name the widgets only once they are Lua globals; luamain is read after
        // Enter.
        host.Lua.luamain!.Globals["toggle"] = toggle;
        host.Lua.luamain.Globals["dropdown"] = dropdown;
        host.Lua.luamain.Globals["trigger"] = trigger;
        // Lua tables reach the callbacks as lists counted from 0, so p[0] of { 'music' } is
        // 'music' and p[1] of { 'x', 'y' } is 'y'. TryFunctionCatch runs its function at once,
        // which puts "guarded ok" and "caught" ahead of the widget events raised later.
        host.Eval("""
            Util.SetToggleEventHandler(toggle, function(on, p) log[#log + 1] = 'toggle ' .. tostring(on) .. ' ' .. p[0] end, { 'music' })
            Util.AddDropEventHandler(dropdown, function(i) log[#log + 1] = 'drop ' .. i end)
            Util.AddDropEventHandler(dropdown, function(i) log[#log + 1] = 'drop again ' .. i end)
            Util.AddPointerEnterEventTrigger(trigger, function(data, p) log[#log + 1] = 'enter ' .. p[1] end, { 'x', 'y' })
            Util.TryFunctionCatch(function(p) log[#log + 1] = 'guarded ' .. p[0] end, function(e) log[#log + 1] = 'caught' end, { 'ok' })
            Util.TryFunctionCatch(function(p) error('boom') end, function(e) log[#log + 1] = 'caught' end, nil)
            """);
        toggle.IsOn = true;
        dropdown.Value = 1;
        ExecuteEvents.Execute(trigger.GameObject, new PointerEventData(), ExecuteEvents.PointerEnter);

        Assert.Equal("guarded ok,caught,toggle true music,drop 1,drop again 1,enter y", host.Logged);
    }
}
