using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The string channel between the scripts and the operating-system layer. Scripts send with
/// <see cref="HostCallSystem"/>; the layer answers through <see cref="SystemCallHost"/> on the
/// object "SystemBridge" (its fixed name is how the layer addresses it), and the one registered
/// script callback receives every answer.
/// </summary>
public sealed class SystemBridge : ScriptComponent
{
    public const string ObjectName = "SystemBridge";
    public const string UuidKey = "Device_Unique_Identifier";

    private static SystemBridge? m_Instance;

    public LUACALLBACKFUNC? receiveMsgFromSysCallBack;

    public static SystemBridge GetInstance
    {
        get
        {
            if (m_Instance == null)
            {
                m_Instance = FindObjectOfType<SystemBridge>(includeInactive: true)
                    ?? new SceneObject(ObjectName).AddComponent<SystemBridge>();
                DontDestroyOnLoad(m_Instance.sceneObject);
            }
            return m_Instance;
        }
    }

    /// <summary>Replaces the callback; none clears it, and later answers are dropped.</summary>
    public void RegCallBackFunc(LUACALLBACKFUNC? receiveMsgFromSys) => receiveMsgFromSysCallBack = LUACALLBACKFUNC.Replace(receiveMsgFromSysCallBack, receiveMsgFromSys);

    /// <summary>Hands the command to the layer; never fails towards the script.</summary>
    public void HostCallSystem(string message)
    {
        try
        {
            PlatformServices.SystemLayer.Command(message);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    /// <summary>The layer's entry for answers, called through message delivery to this object.</summary>
    public void SystemCallHost(string message)
    {
        receiveMsgFromSysCallBack?.Call(message);
    }

    /// <summary>Answers the commands that need no platform layer, in the layer's own answer format;
    /// other commands get no answer. Text that is not a command is an error for the caller.</summary>
    public void HandleCmdProcess(string msg)
    {
        var (cmd, _) = BridgeAnswer.ParseCommand(msg);
        string? answer = LocalAnswer(cmd);
        if (answer != null) SystemCallHost(answer);
    }

    internal static string? LocalAnswer(string cmd) => cmd switch
    {
        "NativeCommand.DeviceInfo" => BridgeAnswer.Format(cmd, BridgeAnswer.Ok, "deviceModel", DesktopDevice.Model()),
        "NativeCommand.GetIsiPhoneX" => BridgeAnswer.Format(cmd, BridgeAnswer.Ok, "iPhoneX", "0"),
        "NativeCommand.GoogleLogin" => BridgeAnswer.Format(cmd, BridgeAnswer.Ok, "userId", OrinGlobal.SimulatedLoginUserId),
        _ => null,
    };

    /// <summary>An identifier of this installation that stays the same across runs; a stored "0" counts as none.</summary>
    public static string RequestUUID()
    {
        string stored = StoredPrefs.GetString(UuidKey, "0");
        if (stored != "0") return stored;
        string made = Guid.NewGuid().ToString("D");
        try
        {
            StoredPrefs.SetString(UuidKey, made);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the device identifier could not be saved: " + e.Message);
        }
        return made;
    }

    protected override void Awake()
    {
        if (m_Instance == null) m_Instance = this;
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
    }
}
