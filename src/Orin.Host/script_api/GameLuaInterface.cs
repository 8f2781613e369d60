namespace Orin.Host;

/// <summary>
/// The main script library, published as the global table "GameUtil". Each function group lives in
/// its own file; this one holds the registration list.
/// </summary>
public static unsafe partial class GameLuaInterface
{
    public const string TableName = "GameUtil";

    /// <summary>Kept for the life of the process, like the function pointers the runtime holds.</summary>
    public static LuaL_Reg[] Lua_funcs = [];

    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Lua_funcs =
        [
            // text encodings and digests
            new("StringToBase64", &StringToBase64),
            new("Base64ToString", &Base64ToString),
            new("GetXOR", &GetXOR),
            new("GetMD5", &GetMD5),
            new("EscapeURL", &EscapeURL),
            new("NewGUID", &NewGUID),
            // device and build information
            new("LuaGetDeviceUniqueIdentifier", &LuaGetDeviceUniqueIdentifier),
            new("GetAppVersionInfo", &GetAppVersionInfo),
            new("GetCurrentChannel", &GetCurrentChannel),
            new("Get_USE_SERVER_TIME", &Get_USE_SERVER_TIME),
            new("SetDebug", &SetDebug),
            new("GetIsDebug", &GetIsDebug),
            new("SetIsiPhoneX", &SetIsiPhoneX),
            new("IsRunningInEditor", &IsRunningInEditor),
            // clock and calendar
            new("GetTickCount", &GetTickCount),
            new("ConvertTimestampToPastDays", &ConvertTimestampToPastDays),
            // vector maths
            new("Vector2AngleAxis", &Vector2AngleAxis),
            new("Vector2SignedAngle", &Vector2SignedAngle),
            new("Vector2Distance", &Vector2Distance),
            new("Vector3Angle", &Vector3Angle),
            new("Distance", &Distance),
            new("DistanceH", &DistanceH),
            new("Lerp", &Lerp),
            // runtime controls
            new("GC", &GC),
            new("GetHostTotalMemory", &GetHostTotalMemory),
            new("SetTimeScale", &SetTimeScale),
            new("BeginSamp", &BeginSamp),
            new("EndSamp", &EndSamp),
            new("ReleaseGame", &ReleaseGame),
            new("DetachObjectFromLuaUserdata", &DetachObjectFromLuaUserdata),
            new("Equals", &Equals),
            new("IsSameSceneObject", &IsSameSceneObject),
            // files
            new("GetUserFilesDirectory", &GetUserFilesDirectory),
            new("IsExistDirectory", &IsExistDirectory),
            new("CreateDirectory", &CreateDirectory),
            new("DeleteDirectoryOrFile", &DeleteDirectoryOrFile),
            new("IsExistFile", &IsExistFile),
            new("GetFileBytes", &GetFileBytes),
            new("GetFileTxt", &GetFileTxt),
            new("GetAllFileAndDirectory", &GetAllFileAndDirectory),
            new("WriteStringToFile", &WriteStringToFile),
            new("WriteStringAsync", &WriteStringAsync),
            // compression
            new("CompressString", &CompressString),
            new("DecompressString", &DecompressString),
            // stored preferences
            new("SetPrefsString", &SetPrefsString),
            new("GetPrefsString", &GetPrefsString),
            // timers
            new("AddGlobalTimer", &AddGlobalTimer),
            new("AddGlobalLateTimer", &AddGlobalLateTimer),
            new("RemoveGlobalTimer", &RemoveGlobalTimer),
            // camera conversions
            new("WorldToViewportPoint", &WorldToViewportPoint),
            new("WorldToScreenPoint", &WorldToScreenPoint),
            new("WorldToCamera", &WorldToCamera),
            new("CameraToWorld", &CameraToWorld),
            // raycasts
            new("RaycastByTouch", &RaycastByTouch),
            new("RaycastByScreen", &RaycastByScreen),
            new("RaycastByViewport", &RaycastByViewport),
            new("RaycastAllByScreen", &RaycastAllByScreen),
            new("RaycastIgnoreLayerByScreen", &RaycastIgnoreLayerByScreen),
            new("RaycastByDirection", &RaycastByDirection),
            new("SetCameraRayLength", &SetCameraRayLength),
            // ground functions of the main camera
            new("GetMainCameraMoveDirection", &GetMainCameraMoveDirection),
            new("GetMainCameraMovePosition", &GetMainCameraMovePosition),
            // animation, rendering, snapshot
            new("GetAnimationNameList", &GetAnimationNameList),
            new("GetAnimationState", &GetAnimationState),
            new("AnimationStopAtEnd", &AnimationStopAtEnd),
            new("SetSpriteColor", &SetSpriteColor),
            new("SetSkeletonShader", &SetSkeletonShader),
            new("Capture", &Capture),
            // assets from bundles
            new("AsyncLoad", &AsyncLoad),
            new("LuaForceUnloadResource", &LuaForceUnloadResource),
            new("ABS", &ABS),
            new("GetLoadResourcesMode", &GetLoadResourcesMode),
            new("GetIsRealtimeResources", &GetIsRealtimeResources),
            .. HttpFunctions(),
        ];
        // The game's layer names are known by now; the initial value may predate them.
        m_landLayer = LandLayerMask();
        LuaL_Reg.LuaL_SetFuncs(state.L, TableName, Lua_funcs);
    }
}
