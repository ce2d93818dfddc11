/*
 * Plays the edited plot in a private Lua environment and mirrors the player's state for the editor
 * to show. Start loads the glue script and the plot, then Restart puts the player at a node; after
 * that Next, Choose, PressKey, PickClue and Advance send Lua calls through Answer. Events pile up
 * as text lines on the Lua side, and Collect drains them after the call into the log, options,
 * ending and error. An error blocks further answers until Restart. Dispose frees the environment
 * and deletes the save folder.
 */
using System.Globalization;
using System.Text;
using StoryShell.Lua.Binding;

namespace StoryShell.Story;

/// <summary>What the play-test offers the writer at the moment: go on, pick a choice, press a key, pick up an object.</summary>
public sealed record PlayOption(string Kind, string Value, string Text, bool Enabled);

/// <summary>
/// A play-test of the plot open in the editor: the sample game's own Lua story player (the `Story/` modules of the
/// data folder's script tree) plays the current, unsaved plot and story tables in a Lua environment of its own,
/// from any node, with the affection values and clues the writer sets. Timed nodes run on a clock the editor
/// advances with its frames. A Lua error stops the play and names the node it happened at.
/// </summary>
public sealed class PlayTest : IDisposable
{
    /// <summary>
    /// Each event becomes one line of tab-separated fields, the kind first and the node ID second
    /// (0 for affection). Collect splits on newlines and tabs, so put turns those characters inside
    /// values into spaces. A change to an event's fields here needs the same change in Collect.
    /// play.try turns a Lua error into an ordinary "error" line, and play.start swaps in a new
    /// state before it goes to the node.
    /// </summary>
    private const string Glue = """
        local StoryPlayer = require("Story/StoryPlayer")
        local StoryState = require("Story/StoryState")
        local ManualClock = require("Story/ManualClock")
        play = {}
        play.clock = ManualClock.New()
        play.out = {}
        local function put(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[#parts + 1] = (tostring((select(i, ...))):gsub("[\t\n]", " ")) end
          play.out[#play.out + 1] = table.concat(parts, "\t")
        end
        function play.new(plotPath, language, saveFolder)
          play.p = StoryPlayer.New({ plotPath = plotPath, language = language, scheduler = play.clock, saveFolder = saveFolder })
          local p = play.p
          p:On("node", function(e) put("node", e.nodeID) end)
          p:On("show line", function(e) put("line", e.nodeID, e.speaker or "", e.text or "") end)
          p:On("show choices", function(e)
            for _, c in ipairs(e.choices) do put("choice", e.nodeID, c.index, c.enabled and 1 or 0, c.text or "") end
          end)
          p:On("play video", function(e) put("video", e.nodeID, e.name or "") end)
          p:On("play anim", function(e) put("anim", e.nodeID, e.animID or "") end)
          p:On("wait", function(e) put("wait", e.nodeID, e.time or 0) end)
          p:On("search", function(e)
            for _, o in ipairs(e.objects) do put("object", e.nodeID, o.objID, o.found and 1 or 0, o.name or "") end
          end)
          p:On("start qte", function(e) put("qte", e.nodeID, e.mode, e.text or "") end)
          p:On("qte step", function(e) put("key", e.nodeID, e.key, e.text or "") end)
          p:On("qte end", function(e) put("qte end", e.nodeID, e.success and 1 or 0) end)
          p:On("clue found", function(e) put("clue", e.nodeID, e.clueID, e.name or "") end)
          p:On("affection", function(e) put("affection", 0, e.roleID, e.value) end)
          p:On("ending", function(e) put("ending", e.nodeID, e.title or e.video or "") end)
          p:On("error", function(e) put("error", e.nodeID or -1, e.message or "") end)
        end
        -- Starts at a node with the given affection ({roleID = value}) and clues ({clueID, ...}).
        function play.start(nodeID, affection, clues)
          local p = play.p
          p.state = StoryState.New(p.plotPath)
          for role, value in pairs(affection) do p.state.affection[role] = value end
          for _, clue in ipairs(clues) do p.state:AddClue(clue) end
          p:Goto(nodeID)
        end
        -- Runs an answer; a Lua error is reported as an "error" line at the current node.
        function play.try(fn)
          local ok, err = xpcall(fn, debug.traceback)
          if not ok then put("error", play.p and play.p.state and play.p.state.nodeID or -1, err) end
          return ok
        end
        function play.drain()
          local text = table.concat(play.out, "\n")
          play.out = {}
          return text
        end
        function play.status()
          local p = play.p
          local clues = {}
          for _, c in ipairs(p.state.clueOrder) do clues[#clues + 1] = tostring(c) end
          local affection = {}
          for role, v in pairs(p.state.affection) do affection[#affection + 1] = role .. "=" .. v end
          table.sort(affection)
          return tostring(p:Waiting() or ""), p:CurrentNode() or -1, table.concat(affection, " "), table.concat(clues, " ")
        end
        """;

    private readonly LuaEnv _env;
    private readonly string _saveFolder;
    private readonly List<string> _log = new();
    /// <summary>
    /// What the player can be answered with now; Collect alone changes it, after each call into
    /// Lua.
    /// </summary>
    private readonly List<PlayOption> _options = new();

    private PlayTest(LuaEnv env, string saveFolder)
    {
        _env = env;
        _saveFolder = saveFolder;
    }

    /// <summary>What has been shown so far, one line each ("Lin Xia: …", "▶ video", "choice 2: Trust Lin Xia").</summary>
    public IReadOnlyList<string> Log => _log;
    public IReadOnlyList<PlayOption> Options => _options;

    /// <summary>What the story player waits for ("line", "choice", "qte", "ending"…; empty when it stopped).</summary>
    public string Waiting { get; private set; } = "";
    public int CurrentNode { get; private set; } = -1;
    /// <summary>
    /// Pairs of role and value from play.status, sorted as text and parted by spaces, such as "10=5
    /// 3=40".
    /// </summary>
    public string Affection { get; private set; } = "";
    public string Clues { get; private set; } = "";
    /// <summary>
    /// Null while the story runs; once set, even to an empty title, Advance does nothing and no
    /// options are offered until Restart.
    /// </summary>
    public string? Ending { get; private set; }

    /// <summary>The last error and the node it happened at; the play stops there.</summary>
    public (int NodeID, string Message)? Error { get; private set; }

    /// <summary>
    /// Loads the story player from <paramref name="scriptRoot"/> (the folder holding `Story/StoryPlayer.txt`) and the
    /// document's plot and tables as they are now, and starts at <paramref name="fromNode"/>.
    /// </summary>
    public static PlayTest Start(StoryEditorDocument doc, string scriptRoot, int fromNode, IReadOnlyDictionary<int, int>? affection = null,
        IReadOnlyList<int>? clues = null)
    {
        if (!File.Exists(Path.Combine(scriptRoot, "Story", "StoryPlayer.txt")))
            throw new InvalidOperationException($"no story player under {scriptRoot} (Story/StoryPlayer.txt)");
        doc.Controller.CheckChangeData();
        // The text is built once and held by the loader below, so Restart replays this version;
        // later edits need a new Start.
        var (plotText, _, faulty) = doc.Controller.BuildText();
        if (faulty is { } bad) throw new InvalidOperationException($"node {bad} has no node component; the plot cannot be played");
        // Must have the same slashed form as the names the loader compares: a plotPath of "Plot.a"
        // gives "Table/Plot/a".
        var plotModule = "Table/" + doc.Controller.plotPath.Replace('.', '/');
        var tables = StoryTexts.TableNames.ToDictionary(t => "Table/Story/" + t, t => doc.Texts?.SourceOf(t));

        var env = new LuaEnv();
        StoryShell.Lua.Modules.RapidJsonModule.Register(env);
        // The order matters: the unsaved plot and tables come before the files on disk, which
        // would otherwise hide the writer's edits. A table whose source is null is looked up on
        // disk like any other module.
        env.AddLoader(name =>
        {
            var module = name.Replace('.', '/');
            if (module == plotModule) return (Encoding.UTF8.GetBytes(plotText), "@" + module);
            if (tables.TryGetValue(module, out var source) && source != null) return (Encoding.UTF8.GetBytes(source), "@" + module);
            var path = Path.Combine(scriptRoot, module + ".txt");
            return File.Exists(path) && Path.GetFullPath(path).StartsWith(Path.GetFullPath(scriptRoot), StringComparison.Ordinal)
                ? (File.ReadAllBytes(path), "@" + module) : (null, name);
        });
        // The random name gives each play its own folder, so two plays never share saves.
        var saveFolder = Path.Combine(Path.GetTempPath(), "storyshell-playtest-" + Guid.NewGuid().ToString("N"));
        try
        {
            env.DoString(Glue, "play-test");
            var test = new PlayTest(env, saveFolder);
            try
            {
                env.DoString($"play.new({LuaText.Str(doc.Controller.plotPath)}, {LuaText.Str(doc.Language == TextLanguage.EN ? "en" : "cn")}, {LuaText.Str(saveFolder)})", "play-test");
            }
            catch (LuaException ex)
            {
                // The player checks the whole plot as it loads; the message names the node at fault.
                test.Error = (NodeNamedIn(ex.Message) ?? fromNode, FirstLine(ex.Message));
                // A plot that fails to load still yields a PlayTest, with Error set and nothing
                // started, so the caller can show the message and must still dispose it.
                return test;
            }
            test.Restart(fromNode, affection, clues);
            return test;
        }
        catch
        {
            // No PlayTest reaches the caller on this path, so nobody else could free the
            // environment.
            env.Dispose();
            throw;
        }
    }

    /// <summary>Starts again at <paramref name="nodeID"/>, with fresh state holding the given affection values and clues.</summary>
    public void Restart(int nodeID, IReadOnlyDictionary<int, int>? affection = null, IReadOnlyList<int>? clues = null)
    {
        // Builds the inside of a Lua table: role 3 with value 40 becomes "[3] = 40", and null
        // gives an empty table.
        var aff = string.Join(", ", (affection ?? new Dictionary<int, int>()).Select(kv => $"[{LuaText.Int(kv.Key)}] = {LuaText.Int(kv.Value)}"));
        var cl = LuaText.Join(clues ?? []);
        _log.Clear();
        Error = null;
        Ending = null;
        // Doubled braces are literal ones around the inserted text, so node 12 with that affection
        // sends play.start(12, {[3] = 40}, ...).
        Answer($"play.start({LuaText.Int(nodeID)}, {{{aff}}}, {{{cl}}})", force: true);
    }

    public void Next() => Answer("play.p:Next()");
    public void Choose(int index)
    {
        // Logged before the call, because Collect then appends what the choice leads to and may
        // clear the options that hold its text. An index not on offer adds no log line but is
        // still passed to the player.
        if (_options.FirstOrDefault(o => o.Kind == "choice" && o.Value == LuaText.Int(index)) is { } chosen) _log.Add("→ " + chosen.Text);
        Answer("play.p:Choose(" + LuaText.Int(index) + ")");
    }
    public void PressKey(string key) => Answer("play.p:PressKey(" + LuaText.Str(key) + ")");
    public void PickClue(int objID) => Answer("play.p:PickClue(" + LuaText.Int(objID) + ")");

    /// <summary>Lets <paramref name="seconds"/> of story time pass (waits, countdowns).</summary>
    public void Advance(float seconds)
    {
        // The editor calls this as frames pass, so the story clock must stand still once the play
        // has failed or ended.
        if (Error != null || Ending != null) return;
        Answer("play.clock:Advance(" + LuaText.Float(seconds) + ")");
    }

    /// <summary>Answers the option the way its kind asks.</summary>
    public void Pick(PlayOption option)
    {
        // Choice and object values are numbers kept as text, so they are parsed back here; an
        // unknown kind does nothing.
        switch (option.Kind)
        {
            case "next": Next(); break;
            case "choice": Choose(int.Parse(option.Value, CultureInfo.InvariantCulture)); break;
            case "key": PressKey(option.Value); break;
            case "object": PickClue(int.Parse(option.Value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>
    /// The first "node" followed by digits wins: "node 12 has no text" gives 12. Null lets the
    /// caller fall back to a node it knows.
    /// </summary>
    private static int? NodeNamedIn(string message) =>
        System.Text.RegularExpressions.Regex.Match(message, @"node (\d+)") is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    private static string FirstLine(string message) => message.Split('\n')[0].Trim();

    private void Answer(string call, bool force = false)
    {
        if (Error != null && !force) return;
        // play.try reports errors raised inside the call as lines, so the catch is for those that
        // escape it, such as a chunk that does not compile. Collect runs either way, to pick up
        // events raised before the failure.
        try { _env.DoString("play.try(function() " + call + " end)", "play-test"); }
        catch (LuaException ex) { Error = (NodeNamedIn(ex.Message) ?? CurrentNode, FirstLine(ex.Message)); }
        Collect();
    }

    private void Collect()
    {
        // Draining empties the Lua queue, so no event is handled twice.
        var text = _env.DoString("return play.drain()", "play-test")[0] as string ?? "";
        var fresh = new List<PlayOption>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('\t');
            // Fields a line does not have read as empty text.
            string F(int i) => i < f.Length ? f[i] : "";
            switch (f[0])
            {
                case "node": CurrentNode = int.Parse(F(1), CultureInfo.InvariantCulture); break;
                case "line": _log.Add(F(2).Length > 0 ? F(2) + ": " + F(3) : F(3)); break;
                // The fields are kind, node, index, enabled and text: 7, 2, 1, "Trust" gives value
                // "2", text "2. Trust" and an enabled option.
                case "choice": fresh.Add(new PlayOption("choice", F(2), F(2) + ". " + F(4), F(3) == "1")); break;
                case "video": _log.Add("▶ " + F(2)); break;
                case "anim": _log.Add("▶ animation " + F(2)); break;
                case "wait": _log.Add("… " + F(2) + " s"); break;
                // An object already found stays listed with a tick but can't be picked again.
                case "object": fresh.Add(new PlayOption("object", F(2), F(4) + (F(3) == "1" ? " ✓" : ""), F(3) != "1")); break;
                case "qte": _log.Add("QTE (" + F(2) + ") " + F(3)); break;
                case "key": _log.Add("press " + F(2).ToUpperInvariant() + " " + F(3)); fresh.Add(new PlayOption("key", F(2), F(2).ToUpperInvariant(), true)); break;
                case "qte end": _log.Add(F(2) == "1" ? "QTE: success" : "QTE: failed"); break;
                case "clue": _log.Add("clue: " + F(3)); break;
                case "affection": _log.Add($"affection of {F(2)} now {F(3)}"); break;
                case "ending": Ending = F(2); _log.Add("ending: " + F(2)); break;
                case "error":
                    var message = string.Join(" ", f.Skip(2));
                    // The message's own node comes first, then the one sent with the event. The
                    // glue sends -1 when it knows no node, and CurrentNode is used then.
                    var node = NodeNamedIn(message) ?? (int.TryParse(F(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : CurrentNode);
                    Error = (node, FirstLine(message));
                    break;
            }
        }
        // Read after the lines, so the state the player has settled in overrides the node set by
        // earlier "node" events.
        var status = _env.DoString("return play.status()", "play-test");
        Waiting = status[0] as string ?? "";
        // A Lua number may arrive as any of these types; anything else keeps the last known node.
        CurrentNode = status[1] switch { long l => (int)l, double d => (int)d, int i => i, _ => CurrentNode };
        Affection = status[2] as string ?? "";
        Clues = status[3] as string ?? "";
        // Options stay until the player moves on; a line, a clip or an animation is answered with "next".
        if (fresh.Count > 0 || Waiting is not ("search" or "qte" or "choice")) _options.Clear();
        // During a countdown, Advance often brings no new lines; the old choices, objects or keys
        // are then still in the list and nothing is added.
        _options.AddRange(fresh);
        // In these three states the list was just cleared, so repeated calls never stack up a
        // second "next".
        if (Waiting is "line" or "video" or "anim") _options.Add(new PlayOption("next", "", "▶", true));
        // A QTE that has named no key gets all six; on later frames they are already listed and
        // are not added again.
        if (Waiting == "qte" && _options.All(o => o.Kind != "key"))
            foreach (var k in new[] { "a", "d", "w", "q", "e", "s" }) _options.Add(new PlayOption("key", k, k.ToUpperInvariant(), true));
        // Comes last so that it also removes options added above; a stopped play has nothing to
        // answer.
        if (Error != null || Ending != null) _options.Clear();
    }

    public void Dispose()
    {
        _env.Dispose();
        // A folder that was never created throws DirectoryNotFoundException, which is an
        // IOException, so a play that saved nothing ends quietly.
        try { Directory.Delete(_saveFolder, recursive: true); } catch (IOException) { }
    }
}
