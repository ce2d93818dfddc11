/*
 * Runs Lua scripts in an installed lua5.4 process, so that tests can check exported plots by
 * executing them. The search of PATH happens once, when the class is first used, and its result
 * decides both whether LuaFact tests are skipped and which program Run starts. DumpPlot sits on
 * top of Run: it passes a fixed Lua script the plot's file name, and turns the printed lines into
 * a dictionary. Hex and Number help a test to compare its own values with the entries of that
 * dictionary.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace StoryShell.Tests.Story;

/// <summary>The system Lua 5.4 interpreter, when installed.</summary>
public static class LuaInterpreter
{
    public static readonly string? Path = Find();

    private static string? Find()
    {
        // Directories are tried in PATH order, and within each one lua5.4 before lua54; the first
        // existing file wins.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
            foreach (var name in new[] { "lua5.4", "lua54" })
            {
                var candidate = System.IO.Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    /// <summary>Runs <paramref name="script"/> with <paramref name="args"/>; returns exit code, standard output and error.</summary>
    public static (int Code, string Out, string Err) Run(string script, params string[] args)
    {
        var psi = new ProcessStartInfo(Path ?? throw new InvalidOperationException("lua5.4 is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        // The random name keeps tests that run in parallel from overwriting each other's script.
        var scriptFile = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "storyshell-lua-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(scriptFile, script);
        try
        {
            psi.ArgumentList.Add(scriptFile);
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are read while the process runs. Waiting first could hang, because a
            // child that fills a pipe nobody reads stops writing and never exits.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // After 30 seconds the process is killed; the second wait is needed because Kill
            // returns before the process has ended, and ExitCode can only be read after that.
            if (!p.WaitForExit(30000)) p.Kill();
            p.WaitForExit();
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
        finally { File.Delete(scriptFile); }
    }

    /// <summary>
    /// Loads a plot file as the game does and returns every leaf of GamePlot as "path" → "kind:value";
    /// strings come back as hex of their bytes so any character survives the trip.
    /// </summary>
    public static Dictionary<string, string> DumpPlot(string file)
    {
        // Exported plots call Vector3.New, so the script defines that global before dofile. Nested
        // keys are joined with dots: nextID = 12 in entry 5 becomes the line "5.nextID", tab,
        // "n:12". An empty table has no leaves and would vanish, so it is written as "{}".
        const string script = """
            Vector3 = { New = function(x, y, z) return { x = x, y = y, z = z } end }
            local plot = dofile(arg[1])
            if type(plot) ~= "table" then error("GamePlot is not a table: " .. type(plot)) end
            local out = {}
            local function walk(v, path)
              local t = type(v)
              if t == "table" then
                for k, x in pairs(v) do walk(x, path == "" and tostring(k) or (path .. "." .. tostring(k))) end
                if next(v) == nil then out[#out + 1] = path .. "\t{}" end
              elseif t == "string" then
                out[#out + 1] = path .. "\ts:" .. (v:gsub(".", function(c) return string.format("%02x", c:byte()) end))
              elseif t == "number" then
                out[#out + 1] = path .. "\tn:" .. (math.type(v) == "integer" and string.format("%d", v) or string.format("%.9g", v))
              else
                out[#out + 1] = path .. "\t" .. t .. ":" .. tostring(v)
              end
            end
            walk(plot, "")
            io.write(table.concat(out, "\n"))
            """;
        var (code, stdout, err) = Run(script, file);
        if (code != 0) throw new InvalidOperationException("lua5.4 failed: " + err);
        // Hex values hold no tab or line break, so splitting on these characters cannot cut a
        // string value apart.
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('\t', 2)).ToDictionary(p => p[0], p => p[1]);
    }

    /// <summary>
    /// Gives the digits without the "s:" that DumpPlot puts before them: "楚" becomes "e6a59a".
    /// </summary>
    public static string Hex(string s) => Convert.ToHexStringLower(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// Skips the two characters of the "n:" prefix, so "n:2.5" gives 2.5; the prefix itself is not
    /// checked.
    /// </summary>
    public static float Number(string dumped) =>
        float.Parse(dumped.AsSpan(2), NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>A fact that runs only where lua5.4 is installed.</summary>
public sealed class LuaFactAttribute : FactAttribute
{
    public LuaFactAttribute()
    {
        if (LuaInterpreter.Path == null) Skip = "lua5.4 is not installed";
    }
}
