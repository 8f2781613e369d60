using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Orin.Engine;

/// <summary>An object of a scene: a name, an active flag, a layer, a placement node and components.</summary>
public sealed class SceneObject : EngineObject, IIndexedItem
{
    private int indexedSlot = -1;

    int IIndexedItem.indexedSlot
    {
        get => indexedSlot;
        set => indexedSlot = value;
    }

    internal readonly List<Component> components = [];
    internal SceneData? rootScene;
    internal bool activeNotified;
    private bool activeSelfValue = true;
    private int layerValue;

    /// <summary>A new active object at the root of the active scene; <paramref name="rect"/> gives it a <see cref="RectNode"/>.</summary>
    public SceneObject(string name, bool rect = false) : this(name, rect, SceneWorld.ActiveScene)
    {
    }

    private SceneObject(string name, bool rect, SceneData? scene)
    {
        this.name = name;
        node = rect ? new RectNode() : new SceneNode();
        node.ownerOrNull = this;
        components.Add(node);
        if (scene is not null)
            SceneWorld.PlaceAsRoot(this, scene, refresh: true);
    }

    /// <summary>An object outside every scene (a template): never updated, never awoken.</summary>
    internal static SceneObject CreateDetached(string name, bool rect) => new(name, rect, null);

    public SceneNode node { get; }

    public Scene scene => new(node.root.sceneObject.rootScene);

    public bool activeSelf => activeSelfValue;

    public bool activeInHierarchy
    {
        get
        {
            if (isDestroyed || isDestroying)
                return false;
            SceneNode? parent = node.parentNode;
            return activeSelfValue && (parent is null ? rootScene is { IsLoaded: true } : parent.sceneObject.activeInHierarchy);
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelfValue == value)
            return;
        activeSelfValue = value;
        SceneWorld.RefreshActivation(this);
        LayoutRebuilder.ContentChanged(node);
    }

    /// <summary>Sets the flag without notifying; for objects being built outside a scene.</summary>
    internal void SetActiveSelfQuietly(bool value) => activeSelfValue = value;

    /// <summary>Counts the changes of any object's layer, which the cameras' culling masks read.</summary>
    internal static int layerChanges;

    public int layer
    {
        get => layerValue;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0 to 31");
            if (layerValue != value)
                layerChanges++;
            layerValue = value;
        }
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "component types and the types of their fields are in the engine and host assemblies, which the player keeps whole")]
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (typeof(SceneNode).IsAssignableFrom(type))
            throw new ArgumentException("every object has its node already; make a UI object with rect: true", nameof(type));
        if (isDestroyed)
            throw new InvalidOperationException($"the object '{name}' has been destroyed");
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"{type.FullName} has no parameterless constructor", nameof(type));
        }
        component.ownerOrNull = this;
        components.Add(component);
        if (component is ScriptComponent script)
            SceneWorld.RegisterScript(script);
        SceneWorld.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.isDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.isDestroyed)
                return c;
        }
        return null;
    }

    /// <summary>By short or full type name, resolved through <see cref="ComponentTypes"/>; a name no
    /// registered assembly knows still matches a component whose own type has that name.</summary>
    public Component? GetComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        Type? type = ComponentTypes.Find(typeName);
        if (type is not null)
            return GetComponent(type);
        return components.Find(c => !c.isDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName));
    }

    public T[] GetComponents<T>() where T : class => [.. components.Where(c => !c.isDestroyed).OfType<T>()];

    public Component[] GetComponents(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return [.. components.Where(c => !c.isDestroyed && type.IsInstanceOfType(c))];
    }

    /// <summary>This object's component first, then the children's subtrees in index order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants(includeInactive).Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false) =>
        SelfAndDescendants(includeInactive).Select(o => o.GetComponent(type)).FirstOrDefault(c => c is not null);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        [.. SelfAndDescendants(includeInactive).SelectMany(o => o.GetComponents<T>())];

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) =>
        [.. SelfAndDescendants(includeInactive).SelectMany(o => o.GetComponents(type))];

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneNode? n = node; n is not null; n = n.parentNode)
        {
            T? c = n.sceneObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes, in scene and index order.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return SceneWorld.EnumerateLoadedObjects().FirstOrDefault(o => o.name == name && o.activeInHierarchy);
    }

    /// <summary>Calls the public instance method of that name on every component that has one, with
    /// <paramref name="arg"/> when the method takes one parameter that accepts it, else without arguments.
    /// A method that throws is logged; components without the method are skipped silently.</summary>
    public void SendMessage(string methodName, object? arg = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        foreach (Component c in components.ToArray())
        {
            if (c.isDestroyed)
                continue;
            var (method, passArg) = MessageMethods.Find(c.GetType(), methodName, arg);
            if (method is null)
                continue;
            try
            {
                method.Invoke(c, passArg ? [arg] : null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Log.Exception(e.InnerException);
            }
        }
    }

    internal IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive)
    {
        if (!includeInactive && !activeInHierarchy)
            yield break;
        yield return this;
        foreach (SceneNode child in node.children.ToArray())
        {
            foreach (SceneObject o in child.sceneObject.SelfAndDescendants(includeInactive))
                yield return o;
        }
    }
}
