using Raylib_cs;
using EngineTexture = StoryShell.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace StoryShell.RaylibBackend.Rendering;

/// <summary>
/// GPU copies of engine textures. A texture is uploaded the first time it is drawn and again whenever its
/// <see cref="EngineTexture.Version"/> changes; copies of textures that were destroyed or collected are
/// released by <see cref="Sweep"/>.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly List<Upload> _uploads = new();

    private sealed class Upload(TextureCache owner, EngineTexture texture, GpuTexture gpu)
    {
        public readonly TextureCache Owner = owner;
        public readonly WeakReference<EngineTexture> Texture = new(texture);
        public GpuTexture Gpu = gpu;
        public int Version = texture.Version;
    }

    public int Count => _uploads.Count;

    public GpuTexture Get(EngineTexture texture)
    {
        if (texture.BackendHandle is Upload u && u.Owner == this)
        {
            if (u.Version != texture.Version)
            {
                Raylib.UpdateTexture(u.Gpu, texture.Pixels);
                u.Version = texture.Version;
            }
            return u.Gpu;
        }
        var gpu = UploadPixels(texture);
        var upload = new Upload(this, texture, gpu);
        texture.BackendHandle = upload;
        _uploads.Add(upload);
        return gpu;
    }

    private static unsafe GpuTexture UploadPixels(EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            // Bilinear sampling at a scaled edge would otherwise blend in the opposite edge (a faint line
            // along the top of a character picture whose bottom row is opaque).
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
    }

    /// <summary>Releases the GPU copies of textures that are gone.</summary>
    public void Sweep()
    {
        for (var i = _uploads.Count - 1; i >= 0; i--)
        {
            var u = _uploads[i];
            var alive = u.Texture.TryGetTarget(out var t) && !t.IsDestroyPending;
            if (alive) continue;
            Raylib.UnloadTexture(u.Gpu);
            if (t != null && t.BackendHandle == u) t.BackendHandle = null;
            _uploads.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var u in _uploads)
        {
            Raylib.UnloadTexture(u.Gpu);
            if (u.Texture.TryGetTarget(out var t) && t.BackendHandle == u) t.BackendHandle = null;
        }
        _uploads.Clear();
    }
}
