/*
 * Offers three commands on Lua scripts: pack a folder, print one packed file as text, and write an
 * annotation file. Run declares the commands, applies a key given on the command line to the
 * shared AppConfig, and dispatches on the parsed command. Pack hands the copying to RSAPro and
 * then works out the result by looking for each expected file. Listed exceptions and missing files
 * give code 1, and a call without a command gives code 2.
 */
using System.CommandLine;
using System.Text;
using StoryShell.Lua;

namespace StoryShell.Tools.ScriptPack;

/// <summary>
/// Packs a Lua script folder into scrambled ("AKL") files, or prints the plain text of packed files.
/// Keys come from the STORYSHELL_* environment settings or --key/--xor-key; the defaults are the build's.
/// </summary>
public static class ScriptPackCommand
{
    public const string ExitCodes = "0 done; 1 a script could not be read or written; 2 bad command line.";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Recursive makes the option valid behind a subcommand as well, as in "pack --key ...".
        var key = new Option<string?>("--key")
        {
            Description = "the 16-character ASCII script key (default: $STORYSHELL_SCRIPT_KEY or the build's key)",
            HelpName = "KEY16",
            Recursive = true,
        };
        key.Validators.Add(r =>
        {
            // A missing key is fine and leaves the configured one in use. Length counts UTF-16
            // units, so the second test is what makes 16 characters also 16 ASCII bytes.
            var k = r.GetValueOrDefault<string?>();
            if (k != null && (k.Length != 16 || k.Any(c => c > 127))) r.AddError("--key must be 16 ASCII characters");
        });
        var source = new Argument<string>("SOURCE_DIR") { Description = "the script folder" };
        var dest = new Argument<string>("DEST_DIR") { Description = "where the packed scripts go (same paths)" };
        var bytes = ToolCommandLine.Flag("--bytes", "append \".bytes\" behind each name");
        var pack = new Command("pack", "scramble every .txt script below SOURCE_DIR into the same paths below DEST_DIR") { source, dest, bytes };
        var file = new Argument<string>("FILE") { Description = "a packed (or plain) script" };
        var unpack = new Command("unpack", "print the plain text of a packed script (plain scripts print unchanged)") { file };
        var outFile = new Argument<string>("OUT_FILE") { Description = "the annotation file to write" };
        var annotate = new Command("annotate", "write the Lua language server annotations of the classes scripts can call") { outFile };
        var root = ToolCommandLine.Root("Packs Lua scripts into scrambled (\"AKL\") files and reads them back.", ExitCodes);
        root.Options.Add(key);
        root.Subcommands.Add(pack);
        root.Subcommands.Add(unpack);
        root.Subcommands.Add(annotate);

        return ToolCommandLine.Run(root, args, stdout, stderr, r =>
        {
            try
            {
                // Set before the dispatch because the key is shared static state, not an argument
                // of the calls below.
                if (r.GetValue(key) is { } k) AppConfig.EncryptKey = k.ToCharArray();
                var command = r.CommandResult.Command;
                // ToolCommandLine.Run gives the root an action, so the parser accepts a call
                // without a subcommand and it has to be refused here.
                if (command == root)
                {
                    stderr.WriteLine("error: name a command: pack, unpack or annotate (see --help)");
                    return ToolCommandLine.BadArguments;
                }
                if (command == pack) return Pack(r.GetValue(source)!, r.GetValue(dest)!, r.GetValue(bytes), stdout, stderr);
                if (command == annotate)
                {
                    // Made absolute first so that a bare file name still has a folder to create.
                    var target = Path.GetFullPath(r.GetValue(outFile)!);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.WriteAllText(target, StoryShell.Lua.LuaAnnotations.Generate());
                    stdout.WriteLine("wrote " + target);
                    return 0;
                }
                // Unpack is what remains after the tests above; a new subcommand needs its own
                // branch before this point.
                var plain = Util.Util.RSADecrypt(File.ReadAllBytes(r.GetValue(file)!));
                // Write, not WriteLine, so the output has no line break that the script lacks.
                stdout.Write(Encoding.UTF8.GetString(plain));
                return 0;
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine("error: " + e.Message);
                return 1;
            }
        });
    }

    private static int Pack(string source, string dest, bool appendext, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(source))
        {
            stderr.WriteLine("error: no script folder " + source);
            return 1;
        }
        // Listed before packing, so files the packer writes do not enter the count even when
        // DEST_DIR lies below SOURCE_DIR. An empty list ends as "0 of 0" with code 0.
        var scripts = Directory.GetFiles(source, "*.txt", SearchOption.AllDirectories);
        RSAPro.CopyLuaBytesFiles(source, dest, appendext);
        // The packer logs write failures and goes on; report what actually landed.
        var trimmed = source.TrimEnd('/', '\\');
        // Cuts the source folder off each path and puts dest in front. With source "scripts/",
        // trimmed has 7 characters, so "scripts/a/b.txt" leaves "/a/b.txt" and dest "out" gives
        // "out/a/b.txt", plus ".bytes" if asked. Without the trim the separator would be lost.
        var missing = scripts.Where(s => !File.Exists(dest + s[trimmed.Length..] + (appendext ? ".bytes" : ""))).ToList();
        foreach (var m in missing) stderr.WriteLine("error: not packed: " + m);
        stdout.WriteLine($"packed {scripts.Length - missing.Count} of {scripts.Length} scripts into {dest}");
        return missing.Count == 0 ? 0 : 1;
    }
}
