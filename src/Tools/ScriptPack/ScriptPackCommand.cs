using System.Text;
using StoryShell.Lua;

namespace StoryShell.Tools.ScriptPack;

/// <summary>
/// Packs a Lua script folder into scrambled ("AKL") files, or prints the plain text of packed files.
/// Keys come from the STORYSHELL_* environment settings or --key/--xor-key; the defaults are the build's.
/// </summary>
public static class ScriptPackCommand
{
    public const string Usage = """
        usage: StoryShell.ScriptPack pack SOURCE_DIR DEST_DIR [--bytes] [--key KEY16]
               StoryShell.ScriptPack unpack FILE
               StoryShell.ScriptPack annotate OUT_FILE
               StoryShell.ScriptPack unpack FILE [--key KEY16]
          pack     scramble every .txt script below SOURCE_DIR into the same paths below DEST_DIR
                   (--bytes appends ".bytes" behind each name)
          unpack   print the plain text of a packed script (plain scripts print unchanged)
          annotate write the Lua language server annotations of the classes scripts can call to OUT_FILE
          --key    the 16-character ASCII script key (default: $STORYSHELL_SCRIPT_KEY or the build's key)
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var positional = new List<string>();
        var appendext = false;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--bytes": appendext = true; break;
                    case "--key":
                        var key = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--key needs a value");
                        if (key.Length != 16 || key.Any(c => c > 127)) throw new ArgumentException("--key must be 16 ASCII characters");
                        AppConfig.EncryptKey = key.ToCharArray();
                        break;
                    case "-h":
                    case "--help":
                        stdout.WriteLine(Usage);
                        return 0;
                    default:
                        if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("unknown flag " + args[i]);
                        positional.Add(args[i]);
                        break;
                }
            }

            switch (positional.FirstOrDefault())
            {
                case "pack" when positional.Count == 3:
                    return Pack(positional[1], positional[2], appendext, stdout, stderr);
                case "annotate" when positional.Count == 2:
                    var outFile = Path.GetFullPath(positional[1]);
                    Directory.CreateDirectory(Path.GetDirectoryName(outFile)!);
                    File.WriteAllText(outFile, StoryShell.Lua.LuaAnnotations.Generate());
                    stdout.WriteLine("wrote " + outFile);
                    return 0;
                case "unpack" when positional.Count == 2:
                    var plain = Util.Util.RSADecrypt(File.ReadAllBytes(positional[1]));
                    stdout.Write(Encoding.UTF8.GetString(plain));
                    return 0;
                default:
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int Pack(string source, string dest, bool appendext, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(source))
        {
            stderr.WriteLine("error: no script folder " + source);
            return 1;
        }
        var scripts = Directory.GetFiles(source, "*.txt", SearchOption.AllDirectories);
        RSAPro.CopyLuaBytesFiles(source, dest, appendext);
        // The packer logs write failures and goes on; report what actually landed.
        var trimmed = source.TrimEnd('/', '\\');
        var missing = scripts.Where(s => !File.Exists(dest + s[trimmed.Length..] + (appendext ? ".bytes" : ""))).ToList();
        foreach (var m in missing) stderr.WriteLine("error: not packed: " + m);
        stdout.WriteLine($"packed {scripts.Length - missing.Count} of {scripts.Length} scripts into {dest}");
        return missing.Count == 0 ? 0 : 1;
    }
}
