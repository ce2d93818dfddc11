namespace StoryShell.Story;

/// <summary>Kind 3: a choice between lines.</summary>
public class MovieEditor_Choice : MoveEditorBase
{
    public List<MovieEditor_ChoiceData> nextIDs = new();
    public int talkID = -1;
    public int clueID = -1;
    public bool isAll;
    public bool isShowSelect;
    public int nextID = -1;
    public float time = -1.0f;

    protected override void MarkForWriter() => MarkEventHandles((nextIDs ?? []).Select(e => e?.handels));
}

/// <summary>Kind 33: a choice laid out as a QTE.</summary>
public class MovieEditor_ChoiceQTE : MoveEditorBase
{
    public List<MovieEditor_ChoiceQTEData> nextIDs = new();
    public int talkID = -1;
    public int clueID = -1;
    public bool isShowSelect;
    public int nextID = -1;
    public float time = -1.0f;
    public bool isShowTime;

    protected override void MarkForWriter() => MarkEventHandles((nextIDs ?? []).Select(e => e?.handels));
}

/// <summary>Kind 17: choose a character.</summary>
public class MovieEditor_ChoiceRole : MoveEditorBase
{
    public List<MovieEditor_ChoiceRoleData> nextIDs = new();
    public int talkID = -1;
}

/// <summary>Kind 18: choose a pair of characters.</summary>
public class MovieEditor_ChoiceRoleGroup : MoveEditorBase
{
    public List<MovieEditor_ChoiceRoleGroupData> nextIDs = new();
    public int talkID = -1;
}

/// <summary>Kind 20: choose a clue.</summary>
public class MovieEditor_ChoiceClue : MoveEditorBase
{
    public List<MovieEditor_ChoiceClueData> nextIDs = new();
    public int talkID = -1;
}

/// <summary>Kind 25: a choice that can end the story.</summary>
public class MovieEditor_DieChoice : MoveEditorBase
{
    public int infoLangueID = -1;
    public int endLangueID = -1;
    public int dieNextID = -1;
}

/// <summary>Kind 26: a choice that moves the light/dark value.</summary>
public class MovieEditor_ChoiceLightAndDrak : MoveEditorBase
{
    public List<MovieEditor_ChoiceLightAndDrakData> nextIDs = new();
    public int talkID = -1;
    public int nextID = -1;
}

/// <summary>Kind 44: multiple choice of texts.</summary>
public class MovieEditor_MoreChoice : MoveEditorBase
{
    public List<MovieEditor_MoreChoiceData> nextIDs = new();
    public List<MovieEditor_MoreChoiceErrorData> totalErrors = new();
    public int rigthNextID = -1;
    public int showLang = -1;
    public List<int> rightChoiceDatas = new();
    public int talkID = -1;
}
