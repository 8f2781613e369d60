/*
 * Appends one journal entry per trigger message, stamped with the current frame, so that
 * TriggerTests can compare who was told, in what order and in which frame.
 */
namespace Orin.Engine.Tests;

/// <summary>Writes trigger messages to the journal as "label.Message(other object)@frame".</summary>
public sealed class TriggerProbe : ScriptComponent
{
    public string label = "t";

    public void OnTriggerEnter(Collider other) => Journal.Add($"{label}.Enter({other.name})@{Time.frameCount}");

    public void OnTriggerStay(Collider other) => Journal.Add($"{label}.Stay({other.name})@{Time.frameCount}");

    public void OnTriggerExit(Collider other) => Journal.Add($"{label}.Exit({other.name})@{Time.frameCount}");
}
