/*
 * Routes four events to Play, which lets through the one that matches triggerType, provided isNeed
 * is set and the stored preference allows sound.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>Plays a sound when its object is pressed, released, enabled or disabled (one of them),
/// unless the stored preference "SOUND_STATE_KEY" is 0.</summary>
public sealed class SoundPlayUI : ScriptComponent, IPointerDownHandler, IPointerUpHandler
{
    public const string SoundStateKey = "SOUND_STATE_KEY";

    public enum TriggerType
    {
        PointerDown = 0,
        PointerUp = 1,
        Enabled = 2,
        Disabled = 3,
    }

    public TriggerType triggerType = TriggerType.PointerDown;
    public AudioClip? clip;
    public bool isNeed = true;
    public float volume = 1f;

    public void OnPointerDown(PointerEventData eventData) => Play(TriggerType.PointerDown);

    public void OnPointerUp(PointerEventData eventData) => Play(TriggerType.PointerUp);

    protected override void OnEnable() => Play(TriggerType.Enabled);

    protected override void OnDisable() => Play(TriggerType.Disabled);

    /// <summary>
    /// A missing key counts as on, and so does any stored number but 0.
    /// </summary>
    public static bool soundsOn => !StoredPrefs.HasKey(SoundStateKey) || StoredPrefs.GetInt(SoundStateKey) != 0;

    private void Play(TriggerType when)
    {
        // The preference is read anew for each matching event, so a change takes effect at the
        // next one.
        if (!isNeed || triggerType != when || !soundsOn)
            return;
        OrinSoundManager.GetInstance().PlaySound(clip, volume);
    }
}
