namespace StoryShell.Engine;

/// <summary>
/// Legacy animation player: plays one of its clips on its object, writing the curves every frame and calling
/// the clip's events as playback passes them (each at most once per pass; looping clips fire again each loop).
/// </summary>
public class Animation : UIBehaviour
{
    private AnimationClip? _playing;
    private float _time;

    public List<AnimationClip> Clips { get; set; } = new();
    /// <summary>The clip played by <see cref="Play()"/> and, with <see cref="PlayAutomatically"/>, when the object starts.</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    public float Speed { get; set; } = 1f;

    public bool IsPlaying => _playing != null;
    public float Time => _time;
    public AnimationClip? CurrentClip => _playing;

    public AnimationClip? GetClip(string name) => Clips.FirstOrDefault(c => c.Name == name) ?? (Clip?.Name == name ? Clip : null);

    public bool Play() => Clip != null && Start(Clip);

    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            EngineLog.Warning($"Animation.Play: no clip named {name} on {GameObject.Name}");
            return false;
        }
        return Start(clip);
    }

    public void Stop() => _playing = null;

    /// <summary>Jumps to a time of the playing clip without calling the events in between.</summary>
    public void Seek(float time)
    {
        if (_playing == null) return;
        _time = time;
        _playing.SampleAnimation(GameObject, _playing.WrapTime(_time));
    }

    protected internal override Component CloneComponent()
    {
        var copy = (Animation)base.CloneComponent();
        copy._playing = null;
        copy._time = 0;
        return copy;
    }

    protected internal override void Start()
    {
        if (PlayAutomatically && _playing == null) Play();
    }

    private bool Start(AnimationClip clip)
    {
        _playing = clip;
        _time = 0;
        clip.SampleAnimation(GameObject, 0);
        clip.FireEvents(GameObject, 0, 0, includeStart: true);
        return true;
    }

    protected internal override void Update()
    {
        if (_playing is not { } clip) return;
        var before = _time;
        _time += global::StoryShell.Engine.Time.DeltaTime * Speed;
        clip.SampleAnimation(GameObject, clip.WrapTime(_time));
        ClipPlayback.FireBetween(clip, GameObject, before, _time);
        if (_playing == clip && clip.WrapMode == WrapMode.Once && _time >= clip.Length) _playing = null;
    }
}

internal static class ClipPlayback
{
    /// <summary>Fires the events passed between two playback times, unrolling loops.</summary>
    public static void FireBetween(AnimationClip clip, GameObject target, float from, float to)
    {
        if (clip.Length <= 0 || clip.WrapMode is WrapMode.Once or WrapMode.ClampForever)
        {
            clip.FireEvents(target, Math.Min(from, clip.Length), Math.Min(to, clip.Length), includeStart: false);
            return;
        }
        var loopFrom = (int)(from / clip.Length);
        var loopTo = (int)(to / clip.Length);
        for (var loop = loopFrom; loop <= loopTo; loop++)
        {
            var a = loop == loopFrom ? from - loop * clip.Length : 0;
            var b = loop == loopTo ? to - loop * clip.Length : clip.Length;
            clip.FireEvents(target, a, b, includeStart: loop != loopFrom);
        }
    }
}
