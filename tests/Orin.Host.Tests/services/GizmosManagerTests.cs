/*
 * Exercises OrinGizmosManager, through which scripts draw debug lines and time sections of work.
 * The constructor places the line template in the fixture's resources and keeps the manager in the
 * Lua global gizmos. Tests call it from Lua and then look at the C# side through Pool, which holds
 * the line renderers the manager has made so far. They follow a line from its creation through
 * cleaning to reuse, and also cover the missing template, the stopwatch and bad arguments.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class GizmosManagerTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public GizmosManagerTests()
    {
        // the sample game's own template, as the game ships it
        string template = Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel", "app", "Data", "Resources", "Prefabs", "line.json");
        string target = Path.Combine(m_f.Script.Root, "app", "Data", "Resources", "Prefabs");
        // The template has to be in place before a test draws its first line, or the manager falls
        // back to plain objects and logs an error.
        Directory.CreateDirectory(target);
        File.Copy(template, Path.Combine(target, "line.json"));
        m_f.Run("gizmos = OrinGizmosManager.GetInstance()");
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Looked up on each use, so a test sees the lines of the current manager.
    /// </summary>
    private static IReadOnlyList<LineRenderer> Pool => OrinGizmosManager.GetInstance().pool;

    private static Vector3[] Points(LineRenderer line)
    {
        // GetPositions fills an array the caller provides, so it is sized from positionCount
        // first.
        var points = new Vector3[line.positionCount];
        line.GetPositions(points);
        return points;
    }

    [Fact]
    public void The_module_has_its_six_functions_and_one_manager_survives_scene_loads()
    {
        // Lua's pairs gives no fixed order, so the names are sorted before they are joined.
        Assert.Equal("CleanLines DrawLine GetInstance StopwatchStart StopwatchStop get_isnil", m_f.Eval(
            "(function() local t = {} for k in pairs(mtOrinGizmosManager) do t[#t + 1] = k end table.sort(t) return table.concat(t, ' ') end)()"));
        Assert.Equal("true false", m_f.Eval("tostring(Object.IsEq(OrinGizmosManager.GetInstance(), gizmos)) .. ' ' .. tostring(gizmos.isnil)"));
        SceneObject host = SceneObject.Find("OrinGizmosManager")!;
        SceneManager.LoadScene("Other");
        Engine.Engine.Step(0.02f);
        Assert.False(host == null);
        Assert.Same(host.GetComponent<OrinGizmosManager>(), OrinGizmosManager.GetInstance());
    }

    [Fact]
    public void Lines_come_from_the_template_are_pooled_and_reused_after_cleaning()
    {
        m_f.Run("gizmos:DrawLine({ { x = 0, y = 0, z = 0 }, { x = 1, y = 2, z = 3 } })");
        m_f.Run("gizmos:DrawLine({ { x = 5, y = 5, z = 5 }, { x = 6, y = 5, z = 5 }, { x = 6, y = 6, z = 5 } })");
        // The first line is still active at the second call, so it is not reused and the pool
        // grows to two.
        Assert.Equal(2, Pool.Count);
        LineRenderer first = Pool[0];
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 2, 3)], Points(first));
        Assert.Equal(3, Pool[1].positionCount);

        SceneNode manager = SceneObject.Find("OrinGizmosManager")!.node;
        foreach (LineRenderer line in Pool)
        {
            Assert.Equal("line", line.sceneObject.name);
            // Lines hang under the manager's node with no offset or scaling, while their points
            // are in world space.
            Assert.Same(manager, line.node.parent);
            Assert.Equal(Vector3.zero, line.node.localPosition);
            Assert.Equal(Vector3.one, line.node.localScale);
            Assert.Equal((0.1f, 0.1f), (line.startWidth, line.endWidth));
            Assert.Equal((Color.green, Color.green), (line.startColor, line.endColor));
            Assert.True(line.useWorldSpace);
            Assert.True(line.sceneObject.activeSelf);
        }
        Assert.Equal(100, first.sortingOrder); // from the template

        m_f.Run("gizmos:CleanLines()");
        // Cleaning only deactivates the lines; they stay in the pool for later calls.
        Assert.All(Pool, l => Assert.False(l.sceneObject.activeSelf));
        m_f.Run("gizmos:DrawLine({ { x = 9, y = 9, z = 9 } })");
        // The first inactive line is taken, so the pool stays at two, and its point count drops
        // from 2 to 1 with no old point left over.
        Assert.Equal(2, Pool.Count);
        Assert.True(first.sceneObject.activeSelf);
        Assert.False(Pool[1].sceneObject.activeSelf);
        Assert.Equal([new Vector3(9, 9, 9)], Points(first));

        // an empty table draws nothing on a fresh line; the one after takes the third
        m_f.Run("gizmos:DrawLine({})");
        // The second line held three points before; the empty table clears them but still takes
        // the line, which is why the next call has to add a third.
        Assert.Equal(0, Pool[1].positionCount);
        m_f.Run("gizmos:DrawLine({ { x = 1, y = 1, z = 1 } })");
        Assert.Equal(3, Pool.Count);
        Assert.Empty(m_f.Script.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Without_the_template_lines_are_plain_objects_and_the_loss_is_reported_once()
    {
        // Deleted after the manager exists but before anything is drawn, so the loss shows up at
        // the first DrawLine.
        File.Delete(Path.Combine(m_f.Script.Root, "app", "Data", "Resources", "Prefabs", "line.json"));
        m_f.Run("gizmos:DrawLine({ { x = 0, y = 0, z = 0 }, { x = 1, y = 0, z = 0 } })");
        m_f.Run("gizmos:DrawLine({ { x = 0, y = 1, z = 0 }, { x = 1, y = 1, z = 0 } })");
        Assert.Equal(2, Pool.Count);
        Assert.Equal(0.1f, Pool[1].startWidth);
        Assert.Equal("line", Pool[1].sceneObject.name);
        // Two lines were drawn without the template, yet only one error is logged.
        Assert.Single(m_f.Script.Log.Texts(LogLevel.Error), e => e.Contains("'Prefabs/line' is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopwatch_logs_whole_milliseconds_only_after_a_start()
    {
        m_f.Run("gizmos:StopwatchStop('early')");
        // Stopping a watch that was never started writes no line at all.
        Assert.DoesNotContain(m_f.Script.Log.Lines, l => l.Text.Contains("运行时长", StringComparison.Ordinal));

        m_f.Run("gizmos:StopwatchStart()");
        Thread.Sleep(30);
        m_f.Run("gizmos:StopwatchStop('load')");
        string line = Assert.Single(m_f.Script.Log.Texts(LogLevel.Info), l => l.StartsWith("运行时长 ", StringComparison.Ordinal));
        Assert.Matches(@"^运行时长 load=\d+$", line);
        // The sleep between start and stop lasts 30 ms, so the logged time cannot be lower.
        Assert.True(int.Parse(line.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture) >= 30);

        // a restart counts from zero again
        m_f.Run("gizmos:StopwatchStart() gizmos:StopwatchStop('again')");
        string again = Assert.Single(m_f.Script.Log.Texts(LogLevel.Info), l => l.StartsWith("运行时长 again=", StringComparison.Ordinal));
        // Had the second start carried on from the earlier run, the value would be at least 30.
        Assert.True(int.Parse(again.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture) < 30, again);
    }

    [Fact]
    public void Wrong_handles_and_arguments_are_script_errors()
    {
        m_f.Run("other = SceneObject('x')");
        // The dot call passes the first argument as the manager itself, so a handle of another
        // class or a plain number is refused before the method does its work.
        Assert.StartsWith("nullobj call", m_f.Error("OrinGizmosManager.DrawLine(other, {})"));
        Assert.StartsWith("nullobj call", m_f.Error("OrinGizmosManager.CleanLines(other)"));
        Assert.StartsWith("nullobj call", m_f.Error("OrinGizmosManager.StopwatchStart(42)"));
        Assert.Contains("DrawLine: expected a table of vector3, got number", m_f.Error("gizmos:DrawLine(5)"));
    }
}
