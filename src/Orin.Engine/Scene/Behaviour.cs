namespace Orin.Engine;

/// <summary>A component that can be switched off on its own.</summary>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;

    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
                return;
            isEnabled = value;
            SceneWorld.EnabledChanged(this);
            EnabledFlagChanged();
        }
    }

    /// <summary>After the enabled flag was set to a new value.</summary>
    internal virtual void EnabledFlagChanged()
    {
    }

    public bool isActiveAndEnabled => isEnabled && !isDestroyed && ownerOrNull is { activeInHierarchy: true };

    internal override bool wantsEnable => isEnabled;
}
