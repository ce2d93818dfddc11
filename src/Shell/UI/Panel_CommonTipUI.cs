using System.Numerics;

namespace StoryShell.UI;

/// <summary>
/// The message dialog: a text and one or two buttons. Parameters (six entries): show-left-only flag, text,
/// left button text, right button text, left action, right action; null entries keep the template's values.
/// The left button closes the dialog before its action runs, the right button after.
/// </summary>
public class Panel_CommonTipUI : UIBase
{
    public Text? titleText;
    public Text? leftText;
    public Text? rightText;
    public Action? leftAct;
    public Action? rightAct;
    public GameObject? leftObj;
    public GameObject? rightObj;
    public bool isShowLeftOnly;

    protected override void Awake()
    {
        titleText = Transform.Find("scale/Title")?.GameObject.GetComponent<Text>();
        leftText = Transform.Find("scale/button_left/text_left")?.GameObject.GetComponent<Text>();
        rightText = Transform.Find("scale/button_right/text_right")?.GameObject.GetComponent<Text>();
        leftObj = Transform.Find("scale/button_left")?.GameObject;
        rightObj = Transform.Find("scale/button_right")?.GameObject;
    }

    /// <remarks>A shorter array (a script's table with trailing nils) reads the missing entries as null.</remarks>
    public override void SetUI(object?[] uiParams)
    {
        if (Param(uiParams, 0) != null) isShowLeftOnly = (bool)Param(uiParams, 0)!;
        if (Param(uiParams, 1) != null && titleText != null) titleText.text = (string)Param(uiParams, 1)!;
        if (Param(uiParams, 2) != null && leftText != null) leftText.text = (string)Param(uiParams, 2)!;
        if (Param(uiParams, 3) != null && rightText != null) rightText.text = (string)Param(uiParams, 3)!;
        if (Param(uiParams, 4) != null) leftAct = AsAction(Param(uiParams, 4));
        if (Param(uiParams, 5) != null) rightAct = AsAction(Param(uiParams, 5));
        if (rightObj == null || leftObj == null) return;
        rightObj.SetActive(!isShowLeftOnly);
        var right = rightObj.Transform.LocalPosition;
        leftObj.Transform.LocalPosition = new Vector3(isShowLeftOnly ? 0 : -right.X, right.Y, 0);
    }

    public void OnClickLeft()
    {
        FacadeGlobal.UIManager.CloseUI(UITypeEnum.theCommonTipUI);
        leftAct?.Invoke();
    }

    public void OnClickRight()
    {
        GameLog.Debug("<color=blue> OnClickRight1 </color>");
        if (rightAct != null)
        {
            GameLog.Debug("<color=blue> OnClickRight2 </color>");
            rightAct();
        }
        FacadeGlobal.UIManager.CloseUI(UITypeEnum.theCommonTipUI);
    }

    // Keyboard and gamepad (its A arrives as Return, B as Escape): Return answers with the right button (the
    // left one when it is alone), Escape with the left.
    protected override void Update()
    {
        if (IsDestroyPending) return;
        if (Input.GetKeyDown(KeyCode.Return)) { if (isShowLeftOnly) OnClickLeft(); else OnClickRight(); }
        else if (Input.GetKeyDown(KeyCode.Escape)) OnClickLeft();
    }

    protected override void OnDestroy()
    {
        leftAct = null;
        rightAct = null;
    }
}
