namespace StoryShell.Engine;

/// <summary>A picture being read and decoded off the main thread; its fields are set on the main thread just before the completion call.</summary>
public sealed class PictureLoadRequest
{
    internal PictureLoadRequest(string name) => Name = name;

    public string Name { get; }
    public bool IsDone { get; internal set; }
    public Texture2D? Texture { get; internal set; }
    /// <summary>Set when a sprite was asked for.</summary>
    public Sprite? Sprite { get; internal set; }
    /// <summary>Why the load failed; null on success.</summary>
    public string? Error { get; internal set; }
}

/// <summary>
/// Loads large pictures without stalling frames: reading the file and decoding it run on a pool thread, the result
/// is handed to the main thread at the start of a later frame, where the completion call runs. The GPU upload happens
/// on the main thread too, when the window backend first draws the texture.
/// </summary>
public static class PictureLoader
{
    /// <summary>
    /// Starts a load. <paramref name="readPicture"/> (and <paramref name="readSidecar"/>, for a sprite) run on a pool
    /// thread and must not touch engine objects. <paramref name="completed"/> runs on the main thread exactly once, with
    /// the texture or sprite, or with <see cref="PictureLoadRequest.Error"/> set (also logged) when reading or decoding failed.
    /// Call on the main thread.
    /// </summary>
    public static PictureLoadRequest LoadAsync(string name, Func<byte[]?> readPicture, bool asSprite, Action<PictureLoadRequest>? completed,
        Func<byte[]?>? readSidecar = null)
    {
        ArgumentNullException.ThrowIfNull(readPicture);
        var runtime = EngineRuntime.Require();
        var request = new PictureLoadRequest(name);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            Texture2D? texture = null;
            Sprite? sprite = null;
            string? error = null;
            try
            {
                var bytes = readPicture() ?? throw new FileNotFoundException("no picture at " + name);
                texture = TextureCodec.Decode(bytes, Path.GetFileNameWithoutExtension(name));
                if (asSprite) sprite = Sprite.ReadSidecar(texture, readSidecar?.Invoke(), texture.Name);
            }
            catch (Exception ex)
            {
                // Whatever goes wrong on the pool thread must reach the caller, never end the process.
                error = ex.Message;
                texture = null;
            }
            Finish(runtime, request, texture, sprite, error, completed);
        }, null);
        return request;
    }

    /// <summary>A request for a picture already at hand (or known missing), completed like a real load: on the main thread at the start of a later frame.</summary>
    public static PictureLoadRequest Completed(string name, Texture2D? texture, Sprite? sprite, string? error, Action<PictureLoadRequest>? completed)
    {
        var request = new PictureLoadRequest(name);
        Finish(EngineRuntime.Require(), request, texture, sprite, error, completed);
        return request;
    }

    private static void Finish(EngineRuntime runtime, PictureLoadRequest request, Texture2D? texture, Sprite? sprite, string? error,
        Action<PictureLoadRequest>? completed) =>
        runtime.Post(() =>
        {
            request.Texture = texture;
            request.Sprite = sprite;
            request.Error = error;
            request.IsDone = true;
            if (error != null) EngineLog.Error($"picture {request.Name} cannot be loaded: {error}");
            completed?.Invoke(request);
        });
}
