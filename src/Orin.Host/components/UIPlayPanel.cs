/*
 * Gathers the animation and its clip names on the first Play call and reuses them afterwards, so
 * clips added later go unnoticed.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>Plays the first clip of its object's animation forward or the second one backward.</summary>
public sealed class UIPlayPanel : ScriptComponent
{
    private bool m_bInited;
    private Orin.Engine.Animation? m_animation;
    private readonly List<string> clips = [];

    public void Play(bool forward)
    {
        if (!m_bInited)
        {
            // Set even when the search finds nothing, so a missing animation is not looked for
            // again.
            m_bInited = true;
            m_animation = GetComponentInChildren<Orin.Engine.Animation>(true);
            if (m_animation is not null)
            {
                foreach (AnimationState s in m_animation)
                    clips.Add(s.name);
            }
        }
        if (m_animation is null)
            return;
        // With one clip, backward does nothing.
        if (forward && clips.Count >= 1)
            m_animation.Play(clips[0]);
        else if (!forward && clips.Count >= 2)
            m_animation.Play(clips[1]);
    }
}
