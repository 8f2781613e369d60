/*
 * Parses the built_in.txt files of the tessel sample with VeskLanguage straight from the
 * repository, so an edit to those texts alone can fail these tests.
 */
namespace Orin.Host.Tests;

/// <summary>The sample game's built-in language files, which hold the host's own texts.</summary>
public sealed class BuiltInLanguageFileTests
{
    private static VeskLanguage Read(string name) => new(File.ReadAllText(Path.Combine(
        PlayerCommandLineTests.RepoRoot(), "samples", "tessel", "app", "Data", "Resources", "languages", name, "built_in.txt")));

    [Fact]
    public void English_translates_the_update_screen_texts_and_every_host_text()
    {
        VeskLanguage english = Read("English");
        foreach (string key in (string[])["请检查网络", "重试", "关闭", "前往", "资源下载失败", .. HostTexts.All])
        {
            Assert.True(english.mDictionary.TryGetValue(key, out string? text) && text.Length > 0, "no English text for " + key);
            // A translation with more or fewer placeholders than its key would not fit the
            // arguments passed for that key.
            Assert.Equal(VeskLanguage.GetCountOfChar(key, '{'), VeskLanguage.GetCountOfChar(text, '{'));
        }
    }

    /// <summary>
    /// Equality works both ways: a key found only in the Chinese file fails too.
    /// </summary>
    [Theory]
    [InlineData("Chinese")]
    [InlineData("ChineseSimplified")]
    public void The_Chinese_files_hold_every_key_of_the_English_one(string name) =>
        Assert.Equal(Read("English").mDictionary.Keys, Read(name).mDictionary.Keys);
}
