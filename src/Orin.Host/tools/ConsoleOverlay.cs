using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The in-window Lua console of debug builds: the backquote key opens and closes it over the bottom
/// of the window. Typed text goes to its input line (the game still sees the keys); Enter evaluates
/// through <see cref="LuaConsole"/>, Up and Down walk the history, Tab completes global names and
/// table fields, Escape drops a statement that waits for more lines. Every input and what it showed
/// is also logged. Lives on the object "LuaConsole", which survives scene loads.
/// </summary>
public sealed class ConsoleOverlay : ScriptComponent
{
    public const string ObjectName = "LuaConsole";
    public const int OutputRows = 14;

    private static readonly Color InputColor = new(1f, 0.85f, 0.55f, 1f);
    private static readonly Color OutputColor = new(0.85f, 0.95f, 1f, 1f);

    private static ConsoleOverlay? m_instance;

    private readonly List<string> m_output = [];
    private OverlayRows? m_rows;
    private string m_input = "";
    private int m_historyAt = -1;
    private bool m_dirty = true;

    public LuaConsole Console { get; } = new();

    public static ConsoleOverlay Install() => KeptService.Get(ref m_instance, ObjectName);

    public bool Open { get; private set; }

    public string InputLine => m_input;

    /// <summary>The lines shown, top first (the input line last).</summary>
    public string[] Rows => m_rows?.Texts ?? [];

    protected override void Awake()
    {
        m_rows = new OverlayRows(sceneObject, "Console", OutputRows + 1, fromTop: false, new Color(0.02f, 0.05f, 0.08f, 0.93f), short.MaxValue - 1);
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.BackQuote))
        {
            Open = !Open;
            m_dirty = true;
        }
        else if (Open)
        {
            HandleKeys();
        }
        if (!m_dirty)
            return;
        m_dirty = false;
        if (!Open)
        {
            m_rows?.Hide();
            return;
        }
        var lines = m_output.TakeLast(OutputRows).Select(l => (l, OutputColor)).ToList();
        lines.Add((Console.CurrentPrompt + m_input + "_", InputColor));
        m_rows?.Show(lines);
    }

    /// <summary>Evaluates a line as Enter does.</summary>
    public void Submit(string line)
    {
        Show(Console.CurrentPrompt + line);
        Log.Info("console> " + line);
        foreach (string shown in Console.Submit(line))
        {
            Show(shown);
            Log.Info("console: " + shown);
        }
        m_historyAt = -1;
        m_dirty = true;
    }

    private void HandleKeys()
    {
        foreach (char c in Input.inputString)
        {
            if (c == '\b')
            {
                if (m_input.Length > 0) m_input = m_input[..^1];
            }
            else if (c != '`' && !char.IsControl(c))
            {
                m_input += c;
            }
            m_dirty = true;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && m_input.Length > 0 && !Input.inputString.Contains('\b'))
        {
            m_input = m_input[..^1];
            m_dirty = true;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            string line = m_input;
            m_input = "";
            Submit(line);
        }
        else if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow))
        {
            IReadOnlyList<string> history = Console.History;
            if (history.Count == 0)
                return;
            int at = m_historyAt < 0 ? history.Count : m_historyAt;
            at = Input.GetKeyDown(KeyCode.UpArrow) ? Math.Max(0, at - 1) : Math.Min(history.Count, at + 1);
            m_historyAt = at;
            m_input = at < history.Count ? history[at] : "";
            m_dirty = true;
        }
        else if (Input.GetKeyDown(KeyCode.Tab))
        {
            m_input = Console.Complete(m_input, out List<string> candidates);
            if (candidates.Count > 1)
                Show(string.Join("  ", candidates.Take(40)) + (candidates.Count > 40 ? $"  … {candidates.Count - 40} more" : ""));
            m_dirty = true;
        }
        else if (Input.GetKeyDown(KeyCode.Escape) && Console.Continuing)
        {
            Console.Cancel();
            Show("(statement dropped)");
            m_dirty = true;
        }
    }

    private void Show(string line)
    {
        foreach (string part in line.Split('\n'))
            m_output.Add(part);
        if (m_output.Count > 500)
            m_output.RemoveRange(0, m_output.Count - 500);
        m_dirty = true;
    }
}
