using Orin.Engine;

namespace Orin.Host;

/// <summary>The yes/no dialog of the update screen. Either button calls the stored callback once
/// (true for yes) and closes the dialog.</summary>
public sealed class UIMessageBox : ScriptComponent
{
    public Text? mlabelMessage;
    public Text? mlabelBtnYes;
    public Text? mlabelBtnNo;
    public Button? mBtnYes;
    public Button? mBtnNo;

    private Action<bool>? m_callback;
    private bool answered;

    protected override void Awake()
    {
        if (mBtnYes) mBtnYes!.onClick.AddListener(OnClickYes);
        if (mBtnNo) mBtnNo!.onClick.AddListener(OnClickNo);
    }

    public void Show(string message, string yes, string no, Action<bool>? callback)
    {
        if (mlabelMessage) mlabelMessage!.text = message;
        if (mlabelBtnYes) mlabelBtnYes!.text = yes;
        if (mlabelBtnNo) mlabelBtnNo!.text = no;
        m_callback = callback;
        answered = false;
    }

    public void OnClickYes() => Answer(true);

    public void OnClickNo() => Answer(false);

    // A second press in the same frame, before the dialog is gone, is not a second answer.
    private void Answer(bool yes)
    {
        if (answered) return;
        answered = true;
        Action<bool>? callback = m_callback;
        m_callback = null;
        Destroy(sceneObject);
        callback?.Invoke(yes);
    }
}
