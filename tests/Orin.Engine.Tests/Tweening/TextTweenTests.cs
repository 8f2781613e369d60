/*
 * Checks text that is revealed character by character: first TextReveal.At alone, then a text
 * tween in a running engine. Progress counts visible characters, so tags take no time and stay
 * whole.
 */
namespace Orin.Engine.Tests;

public sealed class TextTweenTests : EngineTest
{
    /// <summary>
    /// Progress is measured on the longer visible text. From abcdef to XY at 0.5 three of six
    /// places are done: the new text has just XY for them, and the old one goes on from its fourth
    /// character. A tag that is not known counts as text, so 0.3 of 11 characters gives three.
    /// </summary>
    [Theory]
    [InlineData("", "Hello", 0.4f, "He")]
    [InlineData("", "<color=red>Hello</color>!!!!!", 0.2f, "<color=red>He</color>")]
    [InlineData("", "<color=red>Hello</color>!!!!!", 0.6f, "<color=red>Hello</color>!")]
    [InlineData("abcdef", "XY", 0.5f, "XYdef")]
    [InlineData("<b>abcd</b>", "WXYZ", 0.5f, "WX<b>cd</b>")]
    [InlineData("old", "new", 0f, "old")]
    [InlineData("old", "<i>new</i>", 1f, "<i>new</i>")]
    [InlineData("", "a<unknown>b", 0.3f, "a<u")]
    [InlineData("", "x\U0001F600yz", 0.5f, "x\U0001F600")]
    public void Text_part_way(string start, string end, float progress, string expected) =>
        Assert.Equal(expected, TextReveal.At(start, end, progress, markup: true));

    [Fact]
    public void Without_markup_tags_are_plain_characters() =>
        Assert.Equal("<col", TextReveal.At("", "<color=red>ab</color>", 0.2f, markup: false));

    [Fact]
    public void A_text_tween_never_shows_half_a_tag()
    {
        const string end = "<color=#FF0000>Gold</color> and <size=20><b>silver</b></size>";
        var text = new SceneObject("label", rect: true).AddComponent<Text>();
        text.text = "";
        Tweener<string> t = Tweens.Text(text, end, 1f);
        // Linear makes the ten frames of 0.1 s reveal characters at an even pace.
        t.ease = Ease.Linear;
        string plain = RichText.Strip(end);
        int lastLength = 0;
        for (int frame = 0; frame < 10; frame++)
        {
            Step();
            string shown = RichText.Strip(text.text);
            Assert.StartsWith(shown, plain, StringComparison.Ordinal);
            Assert.True(shown.Length >= lastLength, "never goes back");
            Assert.DoesNotContain('<', shown);
            // All tags of the end text are present from the first frame, even around parts not yet
            // shown.
            Assert.Equal(text.text.Count(c => c == '<'), end.Count(c => c == '<'));
            lastLength = shown.Length;
        }
        Assert.Equal(end, text.text);
    }
}
