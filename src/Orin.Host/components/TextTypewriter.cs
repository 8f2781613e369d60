using System.Globalization;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Shows a text one more character at a time on the UI text of its object, then, after the
/// end delay, calls the script back. Markup tags are kept whole and a character is a code point, so a
/// tag is never half shown and Chinese or emoji count one each.</summary>
public sealed class TextTypewriter : ScriptComponent
{
    /// <summary>Seconds between two characters, despite the name.</summary>
    public float charPerSecond = 0.1f;
    private Text? myText;
    private string words = "";
    private int index;
    private float time;
    private LUACALLBACKFUNC? callback;
    private bool ownsCallback;
    private bool running;
    private float wordsEndTime;
    private float callbackIn = -1f;

    protected override void Start()
    {
        myText ??= GetComponent<Text>();
        if (myText is not null)
            myText.text = "";
    }

    /// <summary>A callback reference the script made itself (0 or below: none).</summary>
    public void Play(string words, int callbackRef, string wordstime) =>
        Begin(words, callbackRef > 0 ? new LUACALLBACKFUNC(callbackRef) : null, owns: false, wordstime);

    public void PlayWithCallback(string words, LUACALLBACKFUNC callback, string wordstime) => Begin(words, callback, owns: true, wordstime);

    private void Begin(string text, LUACALLBACKFUNC? cb, bool owns, string wordstime)
    {
        myText ??= GetComponent<Text>();
        if (myText is not null)
            myText.text = "";
        ReleaseCallback();
        words = text ?? "";
        callback = cb;
        ownsCallback = owns;
        // An end delay that is not a number is no delay, with one line saying so.
        if (!float.TryParse(wordstime, NumberStyles.Float, CultureInfo.InvariantCulture, out wordsEndTime) || !float.IsFinite(wordsEndTime))
        {
            if (!string.IsNullOrEmpty(wordstime))
                Log.Error($"TextTypewriter on '{name}': the end delay '{wordstime}' is not a number; the callback follows at once");
            wordsEndTime = 0f;
        }
        index = 0;
        time = 0f;
        callbackIn = -1f;
        running = true;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (running)
        {
            bool markup = myText?.supportRichText ?? true;
            int length = TextReveal.VisibleLength(words, markup);
            time += dt;
            if (time >= charPerSecond && index < length)
            {
                index++;
                if (myText is not null)
                    myText.text = index >= length ? words : TextReveal.At("", words, (index + 0.5f) / length, markup);
                time = 0f;
            }
            if (index >= length)
            {
                running = false;
                callbackIn = wordsEndTime;
                return;
            }
        }
        if (callbackIn >= 0f)
        {
            callbackIn -= dt;
            if (callbackIn <= 1e-5f)
            {
                callbackIn = -1f;
                callback?.Call();
            }
        }
    }

    private void ReleaseCallback()
    {
        if (ownsCallback)
            KeptCallbacks.Release(callback);
        callback = null;
        ownsCallback = false;
    }

    protected override void OnDestroy() => ReleaseCallback();

    internal bool isRunning => running;
}
