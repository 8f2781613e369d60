/*
 * Asks for an account name in a panel over the game and returns the answer as a task. AskAsync
 * creates a completion source and passes it to LoginPromptPanel.Open, which builds the scene
 * objects and hands the source to the component that reads the keys. Update edits the name each
 * frame until Enter or Escape leads to Finish, which removes the panel and completes the task. A
 * null result means no account: Escape, a blank name, or a panel destroyed before it was answered.
 */
using Orin.Engine;
using Orin.Host;

namespace Orin.Desktop;

/// <summary>The store sign-in asked in the window: a panel over the game where the player types an
/// account name (the test account from the settings is filled in) and confirms with Enter or declines
/// with Escape.</summary>
internal sealed class WindowLoginPrompt : ILoginPrompt
{
    public Task<LoginAccount?> AskAsync()
    {
        var done = new TaskCompletionSource<LoginAccount?>();
        LoginPromptPanel.Open(done);
        return done.Task;
    }
}

/// <summary>The prompt's panel; reads typed text and keys each frame and removes itself when answered.</summary>
internal sealed class LoginPromptPanel : ScriptComponent
{
    /// <summary>
    /// Limits typing only: a longer filled-in name is kept whole, but takes no more characters
    /// until it is cut below 32.
    /// </summary>
    private const int MaxNameLength = 32;

    /// <summary>
    /// Non-null while the question is open; whoever completes the task on an answer clears it
    /// first.
    /// </summary>
    private TaskCompletionSource<LoginAccount?>? m_done;
    private Text? m_field;
    private string m_name = "";

    public string AccountName => m_name;

    public static LoginPromptPanel Open(TaskCompletionSource<LoginAccount?> done)
    {
        var root = new SceneObject("StoreLoginPrompt", rect: true);
        // Keeps the panel through a scene change, which would otherwise destroy it and answer
        // null.
        DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue; // above the game's canvases

        SceneObject panel = Child(root, "Panel", new Vector2(520, 200));
        panel.AddComponent<Image>().color = new Color(0.05f, 0.07f, 0.1f, 0.92f);
        Text title = Child(panel, "Title", new Vector2(480, 60), new Vector2(0, 55)).AddComponent<Text>();
        title.text = OrinLocalization.Text(HostTexts.StoreSignIn);
        title.fontSize = 28;
        title.alignment = TextAnchor.MiddleCenter;
        Text field = Child(panel, "Account", new Vector2(480, 44)).AddComponent<Text>();
        field.fontSize = 24;
        field.alignment = TextAnchor.MiddleCenter;
        field.color = new Color(1f, 0.85f, 0.55f, 1f);
        Text hint = Child(panel, "Hint", new Vector2(480, 40), new Vector2(0, -60)).AddComponent<Text>();
        hint.text = OrinLocalization.Text(HostTexts.StoreSignInHint);
        hint.fontSize = 18;
        hint.alignment = TextAnchor.MiddleCenter;

        var prompt = root.AddComponent<LoginPromptPanel>();
        prompt.m_done = done;
        prompt.m_field = field;
        prompt.m_name = OrinGlobal.StoreLogin_TestAccount;
        prompt.Show();
        return prompt;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 size, Vector2 offset = default)
    {
        var child = new SceneObject(name, rect: true);
        child.node.SetParent(parent.node, worldPositionStays: false);
        var rect = (RectNode)child.node;
        // With anchors and pivot all at the centre, the offset is measured from the middle of the
        // parent, and (0, 0) centres the child.
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = size;
        rect.anchoredPosition = offset;
        return child;
    }

    protected override void Update()
    {
        foreach (char c in Input.inputString)
        {
            if (c == '\b')
            {
                if (m_name.Length > 0) m_name = m_name[..^1];
            }
            else if (!char.IsControl(c) && m_name.Length < MaxNameLength)
            {
                m_name += c;
            }
        }
        // Covers a Backspace press that puts no '\b' into the typed text; the Contains test stops
        // one press from deleting two characters.
        if (Input.GetKeyDown(KeyCode.Backspace) && m_name.Length > 0 && !Input.inputString.Contains('\b'))
        {
            m_name = m_name[..^1];
        }
        Show();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            string name = m_name.Trim();
            Finish(name.Length == 0 ? null : TestAccountPrompt.AccountFor(name));
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            Finish(null);
        }
    }

    private void Show()
    {
        if (m_field != null) m_field.text = m_name + "_";
    }

    private void Finish(LoginAccount? account)
    {
        // The field is cleared before Destroy so that OnDestroy finds null and can't complete the
        // task with null ahead of the real account.
        TaskCompletionSource<LoginAccount?>? done = m_done;
        m_done = null;
        Destroy(sceneObject);
        done?.TrySetResult(account);
    }

    /// <summary>
    /// Completes the task when the panel goes away unanswered, so a caller awaiting it is not left
    /// waiting forever.
    /// </summary>
    protected override void OnDestroy() => m_done?.TrySetResult(null);
}
