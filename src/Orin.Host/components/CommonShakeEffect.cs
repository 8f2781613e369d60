using Orin.Engine;

namespace Orin.Host;

/// <summary>Shakes the main camera for <see cref="shakeTime"/> seconds, the amplitude falling linearly
/// to nothing. The offsets add up on the camera's position and are not undone.</summary>
public sealed class CommonShakeEffect : ScriptComponent
{
    private static readonly Random random = new();

    public Vector3 shakeDir = new(1f, 1f, 1f);
    public float shakeTime = 1f;
    private float currentTime;
    private float totalTime;

    public void Play() => currentTime = totalTime = shakeTime;

    public void Stop() => currentTime = totalTime = 0f;

    protected override void LateUpdate()
    {
        if (currentTime > 0f && totalTime > 0f)
        {
            float k = currentTime / totalTime;
            if (Camera.main is { } cam)
            {
                cam.node.position += new Vector3(Draw(k * MathF.Abs(shakeDir.x)), Draw(k * MathF.Abs(shakeDir.y)), Draw(k * MathF.Abs(shakeDir.z)));
            }
            currentTime -= Time.deltaTime;
        }
        else
        {
            currentTime = totalTime = 0f;
        }
    }

    private static float Draw(float range) => range == 0f ? 0f : ((float)random.NextDouble() * 2f - 1f) * range;

    internal float timeLeft => currentTime;
}
