using System.Collections;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Switches the active scene by name and tells the scripts, through a callback, of every scene
/// that finishes loading. Lives on the object "OrinSceneManager", which survives scene loads.</summary>
public sealed class OrinSceneManager : ScriptComponent
{
    public LUACALLBACKFUNC? callback;
    private static OrinSceneManager? m_Instance;

    public static OrinSceneManager GetInstance() => KeptService.Get(ref m_Instance, nameof(OrinSceneManager));

    /// <summary>Replaces the callback (also with none) and starts the load two frames from now.</summary>
    public void LoadScene(string sceneName, LUACALLBACKFUNC? callback)
    {
        this.callback = LUACALLBACKFUNC.Replace(this.callback, callback);
        StartRoutine(Loading(sceneName));
    }

    public void EnableSceneEvents() => SceneManager.sceneLoaded += OnSceneLoaded;

    public void DisableSceneEvents() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void Awake()
    {
        if (m_Instance == null) m_Instance = this;
    }

    protected override void OnEnable() => EnableSceneEvents();

    protected override void OnDisable() => DisableSceneEvents();

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
        callback = LUACALLBACKFUNC.Replace(callback, null);
    }

    private static IEnumerator Loading(string sceneName)
    {
        yield return null;
        yield return null;
        SceneManager.LoadScene(sceneName, LoadSceneMode.Single);
        yield return null;
        yield return null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        callback?.Call(scene.name);
    }
}
