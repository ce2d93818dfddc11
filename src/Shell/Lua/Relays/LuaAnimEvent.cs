namespace StoryShell.Lua;

/// <summary>
/// Receives the events of animation clips playing on its object (by method name) and of scripts, and passes
/// them to the Lua game as notifications with [0] = the object, or acts on the object's legacy animation.
/// </summary>
public class LuaAnimEvent : UIBehaviour
{
    public void AnimOver() => Send(RelayNotifications.AnimOver);

    public void ChangeScene() => Send(RelayNotifications.ChangeScene);

    public void CGOver() => Send(RelayNotifications.CGOver);

    public void SendNotification(string name) => Send(name);

    /// <summary>"alpha data" as comma-separated numbers; the first three are sent.</summary>
    public void SceneAlpha(string strParams) => SendNumbers(RelayNotifications.SceneAlpha, strParams, 3);

    /// <summary>Scale data as comma-separated numbers; the first five are sent.</summary>
    public void SceneScale(string strParams) => SendNumbers(RelayNotifications.SceneScale, strParams, 5);

    public void EventAction(int eventID) => RelayNotifications.Send(RelayNotifications.EventAction, this, [eventID]);

    public void AnimationPause() => SetDefaultClipSpeed(0);

    public void AnimationContinue() => SetDefaultClipSpeed(1);

    public void PlayAnimation(string animName)
    {
        if (string.IsNullOrEmpty(animName)) return;
        GetComponent<Animation>()?.Play(animName);
    }

    private void SetDefaultClipSpeed(float speed)
    {
        if (GetComponent<Animation>()?.Clip is { } clip) clip.Speed = speed;
    }

    private void Send(string name) => RelayNotifications.Send(name, this, [GameObject]);

    private void SendNumbers(string name, string? text, int count)
    {
        if (ParseNumbers(text, count) is not { } numbers)
        {
            EngineLog.Error($"animation data of {GameObject.Name}: {name} needs {count} comma-separated numbers, got \"{text}\"");
            return;
        }
        RelayNotifications.Send(name, this, numbers);
    }

    /// <summary>The first <paramref name="count"/> numbers of the text (an empty piece is 0); null when too few or one is not a number.</summary>
    internal static object?[]? ParseNumbers(string? text, int count)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var pieces = text.Split(',');
        if (pieces.Length < count) return null;
        var numbers = new object?[count];
        for (var i = 0; i < pieces.Length; i++)
        {
            // Every piece must be a number, the ignored ones too: a typo anywhere means the data is wrong.
            float value;
            try
            {
                value = Util.Util.ParseString<float>(pieces[i].Trim());
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                return null;
            }
            if (i < count) numbers[i] = value;
        }
        return numbers;
    }
}
