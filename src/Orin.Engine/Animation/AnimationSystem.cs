namespace Orin.Engine;

/// <summary>The enabled animation components, advanced once per frame after Update and routines.</summary>
internal static class AnimationSystem
{
    private static readonly List<Animation> playing = [];

    public static void Reset() => playing.Clear();

    public static void Configure()
    {
        Engine.RemoveFrameHook(FramePhase.AfterUpdate, Step);
        Engine.AddFrameHook(FramePhase.AfterUpdate, Step);
    }

    public static void Add(Animation a)
    {
        if (!playing.Contains(a))
            playing.Add(a);
    }

    public static void Remove(Animation a) => playing.Remove(a);

    private static void Step()
    {
        float dt = Time.deltaTime;
        foreach (Animation a in playing.ToArray())
        {
            if (a.isActiveAndEnabled)
                a.Tick(dt);
        }
    }
}
