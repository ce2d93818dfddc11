namespace StoryShell.Story;

/// <summary>
/// The shape shared by the error-message entries of the password and multiple-choice games: after
/// <see cref="wrongNum"/> wrong answers the text <see cref="langID"/> is shown.
/// </summary>
public abstract class MovieEditor_ErrorMessageData
{
    [Label("错误次数")] public int wrongNum = -1;
    [Label("语言id")] public int langID = -1;
    [Label("备注")] public string des = "";
}

public class MovieEditor_ClueMultipleChoicesData : MovieEditor_ErrorMessageData;

public class MovieEditor_EvidenceAboutErrorData : MovieEditor_ErrorMessageData;

public class MovieEditor_DoorPassWordData : MovieEditor_ErrorMessageData;

public class MovieEditor_KeyboardWordGameData : MovieEditor_ErrorMessageData;

public class MovieEditor_MirrorGameData : MovieEditor_ErrorMessageData;

public class MovieEditor_PhonePassWordData : MovieEditor_ErrorMessageData;

public class MovieEditor_MorePassWordGameData : MovieEditor_ErrorMessageData;

public class MovieEditor_MoreChoiceErrorData : MovieEditor_ErrorMessageData;
