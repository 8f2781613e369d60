/*
 * Holds the registered toggles and switches the others off when one reports that it is on. Toggles
 * register while active and unregister when disabled; Toggle calls NotifyToggleOn after turning
 * on, and asks IsOnlyOneOn before turning off. The group itself never turns a toggle on.
 */
namespace Orin.Engine;

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> unset, one stays on.</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = [];

    public bool allowSwitchOff;

    public void RegisterToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        // A toggle registers both on joining a group and on being enabled, so repeats are ignored.
        if (!toggles.Contains(toggle))
            toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>Turns every other toggle off (each reports the change when <paramref name="sendCallback"/> is set).</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        // Loops over a copy, since a listener may register or unregister toggles meanwhile.
        foreach (Toggle t in toggles.ToArray())
        {
            if (t == toggle || !t.isOn)
                continue;
            bool keep = allowSwitchOff;
            allowSwitchOff = true;
            try
            {
                if (sendCallback)
                    t.isOn = false;
                else
                    t.SetIsOnWithoutNotify(false);
            }
            finally
            {
                allowSwitchOff = keep;
            }
        }
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.isOn);

    public Toggle[] ActiveToggles() => [.. toggles.Where(t => t.isOn)];

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        // Toggle refuses to turn off the last one on while this is false, so it is raised for the
        // loop and restored even if something throws.
        allowSwitchOff = true;
        try
        {
            foreach (Toggle t in toggles.ToArray())
            {
                if (sendCallback)
                    t.isOn = false;
                else
                    t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            allowSwitchOff = keep;
        }
    }

    internal bool IsOnlyOneOn(Toggle toggle) => toggle.isOn && toggles.Count(t => t.isOn) == 1 && toggles.Contains(toggle);
}
