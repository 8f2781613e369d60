namespace Orin.Engine;

/// <summary>Something attached to a scene object. The engine drives the lifecycle through the
/// internal hooks; game code overrides the protected methods of <see cref="ScriptComponent"/>.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? ownerOrNull;
    internal bool awoken;
    internal bool enableNotified;
    internal bool started;

    public SceneObject sceneObject =>
        ownerOrNull ?? throw new InvalidOperationException($"the {GetType().Name} is not attached to a scene object");

    public SceneNode node => sceneObject.node;

    /// <summary>The name of the object the component is on.</summary>
    public override string name
    {
        get => ownerOrNull?.name ?? "";
        set
        {
            if (ownerOrNull is not null)
                ownerOrNull.name = value;
        }
    }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
    public Component? GetComponent(string typeName) => sceneObject.GetComponent(typeName);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public Component[] GetComponents(Type type) => sceneObject.GetComponents(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    public void SendMessage(string methodName, object? arg = null) => sceneObject.SendMessage(methodName, arg);

    /// <summary>Whether the engine should enable this component when its object is active.</summary>
    internal virtual bool wantsEnable => true;

    internal virtual void LifecycleAwake()
    {
    }

    internal virtual void LifecycleEnable()
    {
    }

    internal virtual void LifecycleDisable()
    {
    }

    internal virtual void LifecycleDestroy()
    {
    }
}
