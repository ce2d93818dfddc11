namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>Where the game's sounds live; a bare name ("ui_hover") played by the audio system is looked up here first.</summary>
    public const string SoundFolder = "Res_App/Game/Audio/";

    private static readonly string[] s_soundExtensions = [".ogg", ".wav", ".mp3", ".flac"];

    /// <summary>An audio clip: from asset bundles when they are in use and hold the path, else from the built-in store.</summary>
    public static AudioClip? ResourceLoadAudio(string path) =>
        InBundle(path) ? FacadeGlobal.BundleManager.LoadObj<AudioClip>(path, false, "", true) : Resources.Load<AudioClip>(path);

    /// <summary>The audio clip named <paramref name="path"/> in an already loaded bundle, or null.</summary>
    public static AudioClip? LoadAssetAudio(AssetBundle? bundle, string path) =>
        bundle == null || bundle.IsDestroyed ? null : bundle.LoadAsset<AudioClip>(path);

    /// <summary>Lets the audio system find sounds by name through the game's resource loading.</summary>
    public static void UseGameSounds() =>
        Audio.System.ClipResolver = name => name.Contains('/') ? ResourceLoadAudio(name) : ResourceLoadAudio(SoundFolder + name) ?? ResourceLoadAudio(name);

    /// <summary>A sound file for a resource path (extension tried in turn); null when none; a damaged one is reported.</summary>
    internal static AudioClip? ReadSoundFile(string path, Func<string, byte[]?> read)
    {
        foreach (var ext in s_soundExtensions)
        {
            if (read(path + ext) is not { } bytes) continue;
            try
            {
                return new AudioClip(bytes, Path.GetFileName(path));
            }
            catch (AudioDecodeException ex)
            {
                EngineLog.Error($"sound {path}{ext} cannot be read: {ex.Message}");
                return null;
            }
        }
        return null;
    }
}
