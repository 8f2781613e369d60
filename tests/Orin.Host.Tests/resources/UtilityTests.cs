/*
 * Checks the Utility file helpers against real files: MD5 digests, copying with an optional suffix
 * change, and text writing. Each test builds its inputs under the fixture's root folder, calls the
 * helper, then reads the disk or the fixture's log back. xUnit creates a new instance per test, so
 * no files are shared.
 */
using System.Text;

namespace Orin.Host.Tests;

public sealed class UtilityTests : IDisposable
{
    private readonly ScriptFixture m_f = new(setupMemberAccess: false);

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Only builds the path; the trailing slash lets tests append relative names directly.
    /// </summary>
    private string Dir(string name) => Path.Combine(m_f.Root, name) + "/";

    [Fact]
    public void MD5_of_files()
    {
        string empty = Path.Combine(m_f.Root, "empty");
        File.WriteAllBytes(empty, []);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Utility.MD5(empty));
        string abc = Path.Combine(m_f.Root, "abc");
        File.WriteAllText(abc, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utility.MD5(abc));
    }

    [Fact]
    public void CopyFilesToDirectory_makes_folders_and_replaces_suffixes()
    {
        string from = Dir("from");
        Directory.CreateDirectory(from + "sub/deep");
        File.WriteAllText(from + "a.txt", "A");
        File.WriteAllText(from + "sub/deep/b.bytes", "B");
        string to = Dir("to");
        Directory.CreateDirectory(to);
        // Stale content, so the copy must overwrite.
        File.WriteAllText(to + "a.txt", "old");

        Utility.CopyFilesToDirectory(["a.txt", "sub/deep/b.bytes"], from, to, null);
        Assert.Equal("A", File.ReadAllText(to + "a.txt"));
        Assert.Equal("B", File.ReadAllText(to + "sub/deep/b.bytes"));
        Assert.Contains($"复制资源 2 : {from} -> {to}", m_f.Log.Texts(Orin.Engine.LogLevel.Info));

        // "renamed" does not exist yet, and b.bytes must arrive as b.xyzzy.
        Utility.CopyFilesToDirectory(["sub/deep/b.bytes"], from, Dir("renamed"), ".xyzzy");
        Assert.Equal("B", File.ReadAllText(Dir("renamed") + "sub/deep/b.xyzzy"));
    }

    [Fact]
    public void CopyFilesToDirectory_lets_a_missing_source_fail()
    {
        // ThrowsAny also accepts subclasses such as DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(() => Utility.CopyFilesToDirectory(["nope"], Dir("from"), Dir("to"), null));
    }

    [Fact]
    public void WriteToFile_replaces_with_utf8_and_a_byte_order_mark()
    {
        string path = Path.Combine(m_f.Root, "out.txt");
        // Longer than the new text, so a missing truncation would leave extra bytes.
        File.WriteAllText(path, "a much longer old content");
        Utility.WriteToFile(path, "新");
        // GetBytes adds no mark, hence the three-byte prefix: six bytes in all.
        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("新")], File.ReadAllBytes(path));
        Assert.Equal("a/b/c", Utility.AdjustPath(@"a\b/c"));
    }
}
