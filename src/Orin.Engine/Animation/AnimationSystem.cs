/*
 * Keeps the lists of enabled animations and animators, which join and leave through Add and
 * Remove, and ticks them from a frame hook, animations first.
 */
namespace Orin.Engine;

/// <summary>The enabled animation components and animators, advanced once per frame after Update and routines.</summary>
internal static class AnimationSystem
{
    private static readonly List<Animation> playing = [];
    private static readonly List<Animator> animators = [];

    public static void Reset()
    {
        playing.Clear();
        animators.Clear();
    }

    public static void Configure()
    {
        // Removing the hook first keeps a repeated Configure from making Step run twice a frame.
        Engine.RemoveFrameHook(FramePhase.AfterUpdate, Step);
        Engine.AddFrameHook(FramePhase.AfterUpdate, Step);
    }

    public static void Add(Animation a)
    {
        if (!playing.Contains(a))
            playing.Add(a);
    }

    public static void Remove(Animation a) => playing.Remove(a);

    public static void Add(Animator a)
    {
        if (!animators.Contains(a))
            animators.Add(a);
    }

    public static void Remove(Animator a) => animators.Remove(a);

    private static void Step()
    {
        float dt = Time.deltaTime;
        // Ticks can run event handlers that change the lists, so a copy is walked, and each entry
        // is checked again in case an earlier one disabled it.
        foreach (Animation a in playing.ToArray())
        {
            if (a.isActiveAndEnabled)
                a.Tick(dt);
        }
        foreach (Animator a in animators.ToArray())
        {
            if (a.isActiveAndEnabled)
                a.Tick(dt);
        }
    }
}
