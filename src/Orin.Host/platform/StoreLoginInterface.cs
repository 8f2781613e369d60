using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The store-login bridge on the object "StoreLoginInterface". It starts the login service in its
/// first frame and picks up an earlier login's token; <see cref="Login"/> signs in only without a
/// token, then fetches the profile for the script callback. Failures end a step without a callback.
/// </summary>
public sealed class StoreLoginInterface : ScriptComponent
{
    private static StoreLoginInterface? m_instance;

    public string accessToken = "";
    public LUACALLBACKFUNC? m_luaCallback;

    public static StoreLoginInterface GetInstance()
    {
        if (m_instance == null)
        {
            m_instance = FindObjectOfType<StoreLoginInterface>(includeInactive: true)
                ?? new SceneObject(nameof(StoreLoginInterface)).AddComponent<StoreLoginInterface>();
            DontDestroyOnLoad(m_instance.sceneObject);
        }
        return m_instance;
    }

    public void Init()
    {
    }

    public void Login(LUACALLBACKFUNC? callback)
    {
        m_luaCallback = LUACALLBACKFUNC.Replace(m_luaCallback, callback);
        if (accessToken.Length == 0)
        {
            Attempt(() => Continue(PlatformServices.StoreLogin.LoginAsync(), token =>
            {
                accessToken = token;
                FetchProfile();
            }));
        }
        else
        {
            FetchProfile();
        }
    }

    public void Logout() => Attempt(PlatformServices.StoreLogin.Logout);

    protected override void Awake()
    {
        if (m_instance == null) m_instance = this;
    }

    protected override void Start()
    {
        Attempt(() =>
        {
            PlatformServices.StoreLogin.Init(OrinGlobal.StoreLogin_ClientID);
            Continue(PlatformServices.StoreLogin.GetEarlierAccessTokenAsync(), token =>
            {
                if (!string.IsNullOrEmpty(token)) accessToken = token;
            });
        });
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    private void FetchProfile() => Attempt(() => Continue(PlatformServices.StoreLogin.GetProfileAsync(), profile =>
    {
        m_luaCallback?.Call(profile);
    }));

    // The steps continue on the main thread in a later frame; a failed step ends there, silently.
    private void Continue<T>(Task<T> step, Action<T> next)
    {
        MainThreadQueue.EnsureHooked();
        step.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) MainThreadQueue.Post(() => { if (this != null) next(t.Result); });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Attempt(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the login service's failures end the step without a callback
        }
    }
}
