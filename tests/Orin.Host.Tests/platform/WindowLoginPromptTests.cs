/*
 * Drives the window's sign-in prompt without a window, by feeding keys and text to the input and
 * stepping frames. AskAsync returns a task that stays open while the player types and completes on
 * Return or Escape, so the tests check the task between steps and await it only once it has
 * completed.
 */
using Orin.Desktop;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The window's store sign-in prompt, driven headless by scripted keys and text.</summary>
public sealed class WindowLoginPromptTests
{
    private static string? Field() => SceneObject.Find("Account")?.GetComponent<Text>()?.text;

    // A key press is down in one frame and up in the next.
    private static void Press(BootFixture f, KeyCode key)
    {
        f.Input.KeyPress(key);
        f.Step(2);
    }

    [Fact]
    public async Task The_player_edits_the_account_name_and_signs_in_with_enter()
    {
        using var f = new BootFixture("return function() return true end");
        Task<LoginAccount?> answer = new WindowLoginPrompt().AskAsync();
        f.Step();
        // The trailing underscore is the caret in the displayed text and not part of the account
        // name.
        Assert.Equal(OrinGlobal.StoreLogin_TestAccount + "_", Field());
        Assert.True(SceneObject.Find("StoreLoginPrompt")!.GetComponent<Canvas>()!.sortingOrder > 1000);

        // Two Backspaces and "ing" must give "testing", so the preset name has to be "test" plus
        // two more characters.
        Press(f, KeyCode.Backspace);
        Press(f, KeyCode.Backspace);
        f.Input.Type("ing");
        f.Step();
        Assert.Equal("testing_", Field());
        Assert.False(answer.IsCompleted);

        Press(f, KeyCode.Return);
        Assert.True(answer.IsCompleted);
        Assert.Equal(TestAccountPrompt.AccountFor("testing"), await answer);
        Assert.Null(SceneObject.Find("StoreLoginPrompt"));
    }

    [Fact]
    public async Task Escape_or_an_empty_name_declines()
    {
        using var f = new BootFixture("return function() return true end");
        Task<LoginAccount?> first = new WindowLoginPrompt().AskAsync();
        f.Step();
        Press(f, KeyCode.Escape);
        Assert.True(first.IsCompleted);
        Assert.Null(await first);

        Task<LoginAccount?> second = new WindowLoginPrompt().AskAsync();
        f.Step();
        // One Backspace for each character empties the field, whatever the length of the preset
        // name.
        for (int i = 0; i < OrinGlobal.StoreLogin_TestAccount.Length; i++) Press(f, KeyCode.Backspace);
        Press(f, KeyCode.Return);
        Assert.True(second.IsCompleted);
        Assert.Null(await second);
    }
}
