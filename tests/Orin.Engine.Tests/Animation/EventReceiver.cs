namespace Orin.Engine.Tests;

/// <summary>Writes animation events to the journal as "Name(argument)@frame".</summary>
public sealed class EventReceiver : ScriptComponent
{
    public void OnAnimationFinished(string eventName) => Journal.Add($"Finished({eventName})@{Time.frameCount}");

    public void Step(int count) => Journal.Add($"Step({count})@{Time.frameCount}");

    public void Beat() => Journal.Add($"Beat@{Time.frameCount}");
}
