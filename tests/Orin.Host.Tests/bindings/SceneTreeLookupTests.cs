/*
 * Checks how scripts search the scene tree and act on parts of it: by path, by name or prefix, by
 * layer and by component kind. The constructor builds one seven-object tree whose objects stay in
 * script globals, and xUnit repeats that for each case, so changes made by one test do not reach
 * another. Look-ups compare objects with Object.IsEq inside the script, and the RenderHide test
 * fetches the same objects from C# by name.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Finding children by name, prefix and path; layers; components by kind name.</summary>
public sealed class SceneTreeLookupTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    /// <summary>
    /// The order of the make calls fixes the child indices: a comes before x under root, and b
    /// before x under a. The depth-first case relies on it, since 'b' from root must meet a's b
    /// before x's. Names repeat on purpose, so the globals ab, ax and xb tell the objects apart.
    /// </summary>
    public SceneTreeLookupTests()
    {
        // root ── a ── b ── deep
        //      │    └─ x
        //      └─ x ── b
        m_f.Run(@"
            local function make(name, parent)
                local o = SceneObject(name)
                if parent then o.node:SetParent(parent.node) end
                return o
            end
            root = make('root')
            a = make('a', root)
            ab = make('b', a)
            deep = make('deep', ab)
            ax = make('x', a)
            x = make('x', root)
            xb = make('b', x)");
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// In 'x/b' the first segment must be a direct child, so root's own x is taken and the x under
    /// a is passed over, although a depth-first search would meet it earlier.
    /// </summary>
    [Theory]
    [InlineData("root", "a/b", "ab")]          // a direct, then b anywhere below a
    [InlineData("root", "a/deep", "deep")]     // the last segment may lie deeper
    [InlineData("root", "b", "ab")]            // depth-first, children in index order
    [InlineData("ab", "../x", "ax")]           // x anywhere below the parent
    [InlineData("ab", "./deep", "deep")]
    [InlineData("root", "/a", null)]           // a path from the root slash yields nothing
    [InlineData("root", "deep/b", null)]       // deep is not a direct child of root
    [InlineData("root", "x/b", "xb")]
    public void FindChild_follows_paths(string from, string path, string? expected)
    {
        // The nil test short-circuits, so a failed look-up yields "false" without reaching IsEq;
        // that is the result wanted when expected is null.
        string result = m_f.Eval($"tostring({from}:FindChild('{path}') ~= nil and Object.IsEq({from}:FindChild('{path}'), {expected ?? "nil"}))")!;
        Assert.Equal(expected is null ? "false" : "true", result);
    }

    [Fact]
    public void Direct_and_prefix_look_ups()
    {
        Assert.Equal("true", m_f.Eval("tostring(Object.IsEq(ab:FindChildDirect('..', false), a))"));
        Assert.Equal("true", m_f.Eval("tostring(Object.IsEq(ab:FindChildDirect('.', false), ab))"));
        // root has no parent, so '..' finds nothing; Eval hands a script nil back as null.
        Assert.Null(m_f.Eval("root:FindChildDirect('..', false)"));
        Assert.Null(m_f.Eval("root:FindChildDirect('deep', false)"));
        // The second argument opens the search to all depths: the same name gave nil with false
        // just above.
        Assert.Equal("true", m_f.Eval("tostring(Object.IsEq(root:FindChildDirect('deep', true), deep))"));
        Assert.Equal("true", m_f.Eval("tostring(Object.IsEq(root:FindChildByPrefix('de', true), deep))"));
        Assert.Null(m_f.Eval("root:FindChildByPrefix('de', false)"));
        // The third argument names the class the returned handle gets, here in place of the node's
        // usual one.
        Assert.Equal("RectNode", m_f.Eval("getmetatable(root:FindChildDirect('a', false, 'RectNode')).name"));
    }

    [Fact]
    public void SetLayer_reaches_descendants_only_when_asked()
    {
        m_f.Run("a:SetLayer(5, false)");
        // ab still has layer 0, which shows that false stops the change at a itself.
        Assert.Equal("5 0", m_f.Eval("a.layer .. ' ' .. ab.layer"));
        m_f.Run("root:SetLayer(7, true)");
        // Checked at the root, three levels down and in the other branch, to cover the whole tree.
        Assert.Equal("7 7 7", m_f.Eval("root.layer .. ' ' .. deep.layer .. ' ' .. xb.layer"));
    }

    [Fact]
    public void Components_by_kind_name_get_the_class_name_asked_for()
    {
        Assert.Equal("SceneNode", m_f.Eval("getmetatable(root:GetComponentInChildren('SceneNode')).name"));
        // A new object carries only its node, and that counts as a Component.
        Assert.Equal("1", m_f.Eval("#root:GetComponents('Component')"));
        // The search includes the object it starts from: root and its six descendants make 7.
        Assert.Equal("7", m_f.Eval("#root:GetComponentsInChildren('SceneNode', true)"));
        // An unknown kind name raises an error and does not pass as an empty list.
        Assert.Contains("no component kind named 'Nope'", m_f.Error("root:GetComponents('Nope')"));
        Assert.Null(m_f.Eval("SceneObject.Find('nothing here')"));
    }

    [Fact]
    public void RenderHide_switches_renderers_of_active_objects_only()
    {
        SceneObject root = SceneObject.Find("root")!;
        SceneObject a = root.node.Find("a")!.sceneObject;
        SceneObject x = root.node.Find("x")!.sceneObject;
        var own = root.AddComponent<TestSpriteRenderer>();
        var below = a.node.Find("b/deep")!.sceneObject.AddComponent<TestSpriteRenderer>();
        var hidden = x.AddComponent<TestSpriteRenderer>();
        var other = root.AddComponent<NotDrawn>();
        // Must come before RenderHide, which is expected to skip inactive objects; hidden
        // therefore keeps its enabled flag below.
        x.SetActive(false);

        m_f.Run("root:RenderHide(true)");
        Assert.False(own.enabled);
        Assert.False(below.enabled);
        Assert.True(hidden.enabled);
        Assert.True(other.enabled);
        m_f.Run("root:RenderHide(false)");
        Assert.True(own.enabled && below.enabled);
    }

    /// <summary>
    /// Both classes are empty Behaviours, so their names are the only thing that can make
    /// RenderHide switch this one and leave NotDrawn alone. Renaming either may change what the
    /// test proves.
    /// </summary>
    public sealed class TestSpriteRenderer : Behaviour;

    public sealed class NotDrawn : Behaviour;
}
