/*
 * Carries SMS code requests from scripts to the SmsVerifier on the same scene object, and its
 * results back to stored callbacks. GetInstance finds or creates the bridge, and Start attaches
 * the verifier and registers this object as its handler. A request stores its callback first and
 * then calls the verifier, which reports through onComplete or onError.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The SMS verification bridge on the object "SMSInterface": asks the verification library (a
/// component on the same object, taken in the first frame) to send and check codes, and hands its
/// results to the script callbacks, one stored callback per kind of result.
/// </summary>
public sealed class SMSInterface : ScriptComponent, ISmsResultHandler
{
    private static SMSInterface? m_Instance;

    private SmsVerifier? m_verifier;
    public LUACALLBACKFUNC? m_luaGetCodeCallback;
    public LUACALLBACKFUNC? m_luaCommitCodeCallback;
    public LUACALLBACKFUNC? m_luaErrorCallback;

    public static SMSInterface GetInstance()
    {
        if (m_Instance == null)
        {
            // An existing component, even an inactive one, is preferred over a new object, so a
            // bridge already in the scene is not duplicated.
            m_Instance = FindObjectOfType<SMSInterface>(includeInactive: true)
                ?? new SceneObject(nameof(SMSInterface)).AddComponent<SMSInterface>();
            DontDestroyOnLoad(m_Instance.sceneObject);
        }
        return m_Instance;
    }

    public void Init()
    {
    }

    public void SubmitPolicyGrantResult(bool granted)
    {
        if (Library() is SmsVerifier v) v.SubmitPolicyGrantResult(granted);
    }

    public void GetSMSCode(int type, string phone, string zone, string code, LUACALLBACKFUNC? callback)
    {
        // Stored before the verifier is asked, so a result that arrives during the call already
        // finds it. A dropped request still leaves its callback here, and a second request
        // replaces the first one's.
        m_luaGetCodeCallback = LUACALLBACKFUNC.Replace(m_luaGetCodeCallback, callback);
        if (Library() is SmsVerifier v) v.GetCode(type, phone, zone, code);
    }

    public void CommitSMSCode(string phone, string zone, string code, LUACALLBACKFUNC? callback)
    {
        m_luaCommitCodeCallback = LUACALLBACKFUNC.Replace(m_luaCommitCodeCallback, callback);
        if (Library() is SmsVerifier v) v.CommitCode(phone, zone, code);
    }

    public void SetErrorCallback(LUACALLBACKFUNC? callback) => m_luaErrorCallback = LUACALLBACKFUNC.Replace(m_luaErrorCallback, callback);

    public void onComplete(int action, string? resp)
    {
        Log.Info(string.Format("onComplete  {0}  {1}", action, resp));
        // Actions 1 and 2 reach a script callback; 3, 6 and 7 are only logged, and other numbers
        // leave just the line above.
        switch (action)
        {
            case SmsAction.CodeSent: Call(m_luaGetCodeCallback, resp); break;
            case SmsAction.CodeVerified: Call(m_luaCommitCodeCallback, resp); break;
            case SmsAction.ZoneList: Log.Info("zoneString :" + resp); break;
            case SmsAction.Version: Log.Info("version :" + resp); break;
            case SmsAction.RegisterViewShown: Log.Info("showRegisterView :" + resp); break;
        }
    }

    public void onError(int action, string? resp)
    {
        Log.Info(string.Format("onError : {0}  {1}", action, resp));
        // Errors of both request kinds share this callback, and the action number reaches only the
        // log.
        Call(m_luaErrorCallback, resp);
    }

    protected override void Awake()
    {
        if (m_Instance == null) m_Instance = this;
    }

    protected override void Start()
    {
        Log.Info("SMSInterface start");
        m_verifier = sceneObject.GetComponent<SmsVerifier>() ?? sceneObject.AddComponent<SmsVerifier>();
        m_verifier.Handler = this;
    }

    protected override void OnDestroy()
    {
        // Destroying a duplicate must not clear the slot of the registered instance.
        if (m_Instance == this) m_Instance = null;
    }

    // Before the first frame the library is not there yet; say so rather than lose a request quietly.
    private SmsVerifier? Library()
    {
        if (m_verifier != null) return m_verifier;
        Log.Warning("SMSInterface has not started yet (it starts in the frame after GetInstance); the request is dropped");
        return null;
    }

    private static void Call(LUACALLBACKFUNC? callback, string? resp)
    {
        // A null response reaches the script as an empty string.
        callback?.Call(resp ?? "");
    }
}
