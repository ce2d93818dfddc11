namespace StoryShell.Engine;

/// <summary>A state of an <see cref="Animator"/>: a clip, a speed, and the state to move on to when it ends.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>State entered when the clip ends; empty stays in this state (holding the last frame, or looping).</summary>
    public string Next { get; set; } = "";
}

/// <summary>
/// State-machine animation player: runs one state at a time, calls its clip's events, follows
/// <see cref="AnimatorState.Next"/> at the end of a clip, and raises <see cref="StateFinished"/> when a state's
/// clip reaches its end. With <see cref="PlayOnStart"/> clear it waits for <see cref="Play"/>.
/// </summary>
public class Animator : UIBehaviour
{
    private AnimatorState? _state;
    private float _time;
    private bool _finished;

    public List<AnimatorState> States { get; set; } = new();
    public string DefaultState { get; set; } = "";
    public bool PlayOnStart { get; set; } = true;
    public float Speed { get; set; } = 1f;

    /// <summary>Raised with the state's name when its clip has played to the end.</summary>
    public event Action<string>? StateFinished;

    public string CurrentStateName => _state?.Name ?? "";
    public float NormalizedTime => _state?.Clip is { Length: > 0 } c ? _time / c.Length : 0;
    public bool IsPlaying => _state != null && !_finished;

    protected internal override Component CloneComponent()
    {
        // A copy starts from its default state, like a freshly loaded object.
        var copy = (Animator)base.CloneComponent();
        copy._state = null;
        copy._time = 0;
        copy._finished = false;
        return copy;
    }

    protected internal override void Start()
    {
        if (PlayOnStart && _state == null && DefaultState.Length > 0) Play(DefaultState);
    }

    /// <summary>Enters a state from its beginning.</summary>
    public bool Play(string stateName)
    {
        var state = States.FirstOrDefault(s => s.Name == stateName);
        if (state == null)
        {
            EngineLog.Warning($"Animator.Play: no state {stateName} on {GameObject.Name}");
            return false;
        }
        _state = state;
        _time = 0;
        _finished = false;
        state.Clip?.SampleAnimation(GameObject, 0);
        state.Clip?.FireEvents(GameObject, 0, 0, includeStart: true);
        return true;
    }

    protected internal override void Update()
    {
        if (_state is not { } state || _finished || state.Clip is not { } clip) return;
        var before = _time;
        _time += Time.DeltaTime * Speed * state.Speed;
        var looping = clip.WrapMode is WrapMode.Loop or WrapMode.PingPong && state.Next.Length == 0;
        var end = looping ? _time : Math.Min(_time, clip.Length);
        clip.SampleAnimation(GameObject, clip.WrapTime(end));
        ClipPlayback.FireBetween(clip, GameObject, before, end);
        if (_state != state || looping || _time < clip.Length) return;
        _finished = true;
        StateFinished?.Invoke(state.Name);
        if (_state == state && state.Next.Length > 0) Play(state.Next);
    }
}
