/*
 * Fixes the text format of VeskLanguage and the lookups on it. Reading turns "key = value" lines
 * into mDictionary, and GetFormatString writes them back, leaving out entries that would not read
 * back the same. Get fetches a text, fills in its arguments and falls back to the key, while Diff
 * compares two tables. Where messages matter, a LogCapture is opened before the call that should
 * log. The last test runs the write and read round trip on random tables from CsCheck.
 */
using CsCheck;
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class VeskLanguageTests
{
    /// <summary>
    /// A list makes Assert.Equal compare the order of the entries too, which a comparison of
    /// dictionaries would ignore.
    /// </summary>
    private static List<KeyValuePair<string, string>> Entries(VeskLanguage table) => [.. table.mDictionary];

    [Fact]
    public void Reading_cuts_lines_at_LF_trims_blanks_and_CR_and_skips_lines_without_equals()
    {
        // Only a line without an equals sign is dropped. "=empty key" is stored under the empty
        // key, and "empty value =" is stored with an empty value.
        var table = new VeskLanguage("  重试 = Retry \r\nno equals here\n\t关闭=Close\r\n=empty key\nempty value =\n\n");
        Assert.Equal(
            [new("重试", "Retry"), new("关闭", "Close"), new("", "empty key"), new("empty value", "")],
            Entries(table));
    }

    [Fact]
    public void A_line_with_a_second_equals_keeps_it_in_the_value()
    {
        // The first equals sign splits the line; later ones belong to the value.
        var table = new VeskLanguage("a = b = c\n");
        Assert.Equal([new("a", "b = c")], Entries(table));
    }

    [Fact]
    public void A_repeated_key_keeps_the_first_value_and_logs_it()
    {
        using var log = new LogCapture();
        // The last line starts with a blank, so it repeats "k" only because keys are trimmed
        // before they are compared.
        var table = new VeskLanguage("k = first\nother = x\n k = second\n");
        Assert.Equal([new("k", "first"), new("other", "x")], Entries(table));
        Assert.Equal(["存在相同的key=k"], log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Old entries go first in both cases: "a" is gone after the second text, and null leaves an
    /// empty table instead of keeping "b".
    /// </summary>
    [Fact]
    public void Load_replaces_the_content_and_answers_false_for_none()
    {
        var table = new VeskLanguage("a = 1\n");
        Assert.True(table.Load("b = 2\n"));
        Assert.Equal([new("b", "2")], Entries(table));
        Assert.False(table.Load(null));
        Assert.Empty(table.mDictionary);
    }

    [Fact]
    public void Written_form_is_one_key_equals_value_line_per_entry_in_table_order()
    {
        // The keys are out of alphabetical order to show that writing does not sort them.
        var table = new VeskLanguage("z = 1\na = 2\n");
        Assert.Equal("z = 1\na = 2\n", table.GetFormatString());
    }

    [Fact]
    public void Write_then_read_keeps_equals_inner_blanks_and_chinese()
    {
        // Entries go directly into the dictionary, so the values written are exactly these and
        // have not passed through the reader's trimming.
        var table = new VeskLanguage();
        table.mDictionary.Add("资源 下载失败", "Download failed: a=b = c");
        table.mDictionary.Add("请检查网络", "请 检查 网络");
        table.mDictionary.Add("files/ui main.ab", "9f2c|1024");
        table.mDictionary.Add("空", "");
        Assert.Equal(Entries(table), Entries(new VeskLanguage(table.GetFormatString())));
    }

    /// <summary>
    /// Written out, "a=b" with value 1 would read back as key "a" with value "b = 1", and the line
    /// break in "multi" would create a second entry named "fake". Each is skipped with its own
    /// error, hence two, and the entry between them is still written.
    /// </summary>
    [Fact]
    public void An_entry_the_written_form_cannot_carry_is_left_out_with_an_error()
    {
        using var log = new LogCapture();
        var table = new VeskLanguage();
        table.mDictionary.Add("a=b", "1");
        table.mDictionary.Add("ok", "2");
        table.mDictionary.Add("multi", "line\nfake = entry");
        Assert.Equal("ok = 2\n", table.GetFormatString());
        Assert.Equal(2, log.Texts(LogLevel.Error).Count());
    }

    [Theory]
    // key asked, table text, arguments -> result
    [InlineData("  重试  ", "重试 = Retry", new object[0], "Retry")]
    [InlineData("重试", "重试 =", new object[0], "重试")]
    [InlineData("缺少", "重试 = Retry", new object[0], "缺少")]
    [InlineData("下载 {0}", "下载 {0} = Downloading {0}", new object[] { 42 }, "Downloading 42")]
    [InlineData("两个", "两个 = {1} then {0}", new object[] { "a", "b" }, "b then a")]
    [InlineData("", "x = y", new object[0], "")]
    public void Get_trims_falls_back_to_the_key_and_formats(string key, string text, object[] args, string expected) =>
        Assert.Equal(expected, new VeskLanguage(text).Get(key, args));

    [Fact]
    public void Get_of_a_missing_key_is_empty() => Assert.Equal("", new VeskLanguage("").Get(null));

    /// <summary>
    /// Opening braces are counted as plain characters: "{{literal}}" has two for no arguments and
    /// is a mismatch, although string.Format would read them as escapes. "{0}{3}" has two for two
    /// arguments, but index 3 has no argument, and it ends in the same error.
    /// </summary>
    [Theory]
    // table text, arguments given -> the text comes back unformatted with the mismatch error
    [InlineData("下载 {0}", 0)]
    [InlineData("下载 {0}", 2)]
    [InlineData("{{literal}}", 0)]
    [InlineData("{0}{3}", 2)]
    public void Get_with_an_argument_count_that_does_not_match_logs_the_key_and_returns_the_text(string text, int given)
    {
        using var log = new LogCapture();
        var table = new VeskLanguage("k = " + text);
        Assert.Equal(text, table.Get(" k ", Enumerable.Range(0, given).Cast<object?>().ToArray()));
        Assert.Equal(["多语言参数不匹配 key=k"], log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The balance matters before the count: "{" with no arguments would also be a mismatch, yet it
    /// gives the single warning and no error.
    /// </summary>
    [Theory]
    [InlineData("{0} wins }", 1)]
    [InlineData("half { open", 1)]
    [InlineData("{", 0)]
    public void Get_of_a_text_whose_braces_do_not_balance_returns_it_with_one_warning(string text, int given)
    {
        using var log = new LogCapture();
        var table = new VeskLanguage("k = " + text);
        Assert.Equal(text, table.Get("k", Enumerable.Range(0, given).Cast<object?>().ToArray()));
        Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, log.Lines[0].Level);
    }

    /// <summary>
    /// The result describes the other table only. In the last case "b" is missing there and is not
    /// reported, "c" is unchanged, and "d" comes before "a" as in that table.
    /// </summary>
    [Fact]
    public void Diff_gives_the_entries_of_the_other_table_that_are_new_or_changed_in_its_order()
    {
        var mine = new VeskLanguage("a = 1\nb = 2\nc = 3\n");
        Assert.Empty(mine.Diff(new VeskLanguage("a = 1\nb = 2\nc = 3\n")));
        Assert.Equal([new("b", "20")], mine.Diff(new VeskLanguage("a = 1\nb = 20\nc = 3\n")));
        Assert.Equal([new("d", "4"), new("a", "x")], mine.Diff(new VeskLanguage("d = 4\nc = 3\na = x\n")));
    }

    [Theory]
    [InlineData("a{b{c", '{', 2)]
    [InlineData("", '{', 0)]
    [InlineData(null, '{', 0)]
    public void GetCountOfChar_counts_the_character(string? text, char ch, int expected) =>
        Assert.Equal(expected, VeskLanguage.GetCountOfChar(text, ch));

    /// <summary>
    /// Leaves out the equals sign and the line feed, which a key cannot carry. Tabs, carriage
    /// returns and wide blanks stay in, since they survive inside a text.
    /// </summary>
    private const string KeyChars = "ab Z9_./|\t\r中文资源下载失败　{}";

    /// <summary>
    /// Reading trims both sides, so only strings that trimming leaves unchanged can come back the
    /// same. The empty string is among them.
    /// </summary>
    private static Gen<string> Text(string chars) =>
        Gen.Char[chars].Array[0, 12].Select(c => new string(c)).Where(s => s.Trim() == s);

    [Fact]
    public void Write_then_read_gives_back_every_table_the_form_can_carry()
    {
        var entry = Gen.Select(Text(KeyChars), Text(KeyChars + "= "));
        entry.List[0, 20].Sample(pairs =>
        {
            var table = new VeskLanguage();
            // Random keys can repeat, and Add would throw on the second one.
            foreach (var (key, value) in pairs)
                table.mDictionary.TryAdd(key, value);
            var read = new VeskLanguage(table.GetFormatString());
            Assert.Equal(Entries(table), Entries(read));
        });
    }
}
