/*
 * Reveals a text character by character with a small state machine shared by the update and
 * drawing hooks. Starting a play puts the words in the text and sets state 1; the first draw after
 * that hides the characters and moves to state 2. From there Update raises one fade value per
 * character, and each draw multiplies those values into the vertex alphas. The draw that finds the
 * last character done returns to state 0 and raises a flag, on which the next Update calls the
 * script back.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>Fades the characters of the UI text of its object in one after another, as a change to
/// the text's mesh colours each time the text is drawn, then calls the script back.</summary>
public sealed class CommonStoryText : ScriptComponent, ITextMeshModifier
{
    /// <summary>
    /// Characters that have begun to fade in; alphaIndex counts those that have finished, so the
    /// span between the two is what is fading now.
    /// </summary>
    private int textIndex;
    private float m_TimeCount;
    private float m_charTime;
    private int state;
    private Text? m_Text;
    private int alphaIndex;
    private float[]? arrVertex;
    private bool aniComplete;
    private int m_charLen;
    private bool hasInit;

    /// <summary>Seconds between two characters starting to fade in.</summary>
    public float m_timeover = 0.02f;
    private LUACALLBACKFUNC? callback;
    /// <summary>
    /// True when the callback was handed over and this component must release it; one made from a
    /// reference number is only called.
    /// </summary>
    private bool ownsCallback;

    protected override void Awake()
    {
        m_Text = GetComponent<Text>();
        textIndex = 0;
        if (m_Text is not null)
            m_Text.text = "";
    }

    public void playAni(string words, int callbackRef) => Begin(words, callbackRef > 0 ? new LUACALLBACKFUNC(callbackRef) : null, owns: false);

    public void PlayWithCallback(string words, LUACALLBACKFUNC callback) => Begin(words, callback, owns: true);

    private void Begin(string words, LUACALLBACKFUNC? cb, bool owns)
    {
        if (state > 0)
        {
            // A play is refused while another runs, and a handed-over callback is released at once
            // because it will not be stored.
            if (owns)
                KeptCallbacks.Release(cb);
            return;
        }
        m_Text ??= GetComponent<Text>();
        if (m_Text is not null)
            m_Text.text = words ?? "";
        hasInit = false;
        arrVertex = null;
        alphaIndex = 0;
        textIndex = 0;
        state = 1;
        if (ownsCallback)
            KeptCallbacks.Release(callback);
        callback = cb;
        ownsCallback = owns;
    }

    public void stopAni() => state = 0;

    public void showText()
    {
        // Works only once the fade values exist. The next draw then finds every character
        // finished, so the callback still follows.
        if (!hasInit || arrVertex is null)
            return;
        alphaIndex = textIndex = m_charLen;
        Array.Fill(arrVertex, 1f);
    }

    /// <summary>The same change on a mesh's colours (four vertices per character).</summary>
    public void ModifyMesh(Mesh mesh)
    {
        if (mesh is null)
            return;
        Color[] c = mesh.colors;
        Color32[] c32 = [.. c.Select(x => (Color32)x)];
        ModifyColors(c32);
        mesh.colors = [.. c32.Select(x => (Color)x)];
    }

    void ITextMeshModifier.ModifyColors(Color32[] vertexColors) => ModifyColors(vertexColors);

    private void ModifyColors(Color32[] colors)
    {
        if (!isActiveAndEnabled || state == 0)
            return;
        m_charLen = colors.Length / 4;
        if (state == 1)
        {
            for (int i = 0; i < colors.Length; i++)
                colors[i].a = 0;
            state = 2;
            return;
        }
        if (arrVertex is not null)
        {
            for (int ch = 0; ch < m_charLen && ch < arrVertex.Length; ch++)
            {
                // A fade value of 0.5 gives 128, which turns a vertex alpha of 200 into 100, so
                // the text's own transparency is kept.
                byte a = (byte)MathF.Round(Mathf.Clamp01(arrVertex[ch]) * 255f);
                for (int k = 0; k < 4; k++)
                    colors[ch * 4 + k].a = (byte)(colors[ch * 4 + k].a * a / 255);
            }
        }
        if (alphaIndex >= m_charLen)
        {
            state = 0;
            aniComplete = true;
        }
    }

    protected override void Update()
    {
        float now = Time.time;
        if (state == 2)
        {
            if (!hasInit)
            {
                arrVertex = new float[m_charLen];
                hasInit = true;
            }
            // At most one character starts per frame, so long frames stretch the reveal beyond
            // m_timeover per character.
            if (textIndex < m_charLen && now - m_charTime > m_timeover)
            {
                m_charTime = now;
                textIndex++;
            }
            if (now - m_TimeCount > 0.01f && arrVertex is not null)
            {
                m_TimeCount = now;
                int end = Math.Min(Math.Min(m_charLen, textIndex), arrVertex.Length);
                for (int c = alphaIndex; c < end; c++)
                {
                    // Ten steps complete a character; the tolerance below absorbs the rounding of
                    // repeated float additions.
                    arrVertex[c] += 0.1f;
                    if (arrVertex[c] >= 1f - 1e-4f)
                    {
                        arrVertex[c] = 1f;
                        alphaIndex++;
                    }
                }
            }
        }
        if (aniComplete)
        {
            // Cleared first, so the callback runs once for a finished play even if it starts
            // another.
            aniComplete = false;
            callback?.Call();
        }
    }

    protected override void OnDestroy()
    {
        if (ownsCallback)
            KeptCallbacks.Release(callback);
        callback = null;
    }

    internal int fadeState => state;
    internal int charactersShown => alphaIndex;
}
