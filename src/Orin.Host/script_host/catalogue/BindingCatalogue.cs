/*
 * Describes, as fixed data, the modules and enumeration tables that scripts expect, with their
 * function counts. Modules fall into three lists: engine kinds, counted as a group; platform
 * packages; and the program's own types, whose properties and functions are spelled out. The
 * totals at the top of BindingCatalogue are written by hand and equal the sums over the three
 * lists, so a change to an entry must be carried into them. CatalogueModule.NamedFunctions turns
 * an own-type entry into the function names its module must have. ExactEnumerations fixes names
 * and values for three of the enumeration tables.
 */
namespace Orin.Host;

/// <summary>An engine kind of the module catalogue: how many modules and functions it has, and the class
/// names that fill it here (a module that lands under one of these names is counted at once).</summary>
public sealed record CatalogueKind(string Name, int Modules, int Functions, string[] Classes, string FilledBy);

/// <summary>A module over a platform package: its base and its function count.</summary>
public sealed record CataloguePackage(string ClassName, string? Base, int Functions, string FilledBy);

/// <summary>A property of an own-type module; read-only ones have no "set_" function.</summary>
public sealed record CatalogueProperty(string Name, bool ReadOnly = false);

/// <summary>
/// A module over one of the program's own types. <see cref="Base"/> is the base class whose proxy the
/// method table links to (null: no link); <see cref="HasBase"/> is false for the types without a base,
/// which have no "get_isnil". <see cref="BuiltBy"/> names the issue that builds a module not built yet.
/// </summary>
public sealed record CatalogueModule(
    string ClassName, int Functions, CatalogueProperty[] Properties, string[] Others,
    string? Base = "ScriptComponent", bool HasBase = true, string? BuiltBy = null)
{
    /// <summary>The function names the module must have: accessors, the named functions, "get_isnil".</summary>
    public IEnumerable<string> NamedFunctions()
    {
        // Names are produced lazily and in a fixed order: accessors in property order, then the
        // other functions, then the nil test. There can be fewer of them than Functions says:
        // GUIEventListener yields only Get and get_isnil, against a count of 10.
        foreach (CatalogueProperty p in Properties)
        {
            // Every property has a getter. NetworkEventMgr, with a read-only Instance and a
            // writable ConnectTimeOut, yields get_Instance, get_ConnectTimeOut and
            // set_ConnectTimeOut; its four other functions bring it to 7.
            yield return "get_" + p.Name;
            // A writable property is worth two functions and a read-only one is worth one, so
            // changing the flag also changes the module's Functions and the overall FunctionCount.
            if (!p.ReadOnly) yield return "set_" + p.Name;
        }
        // These names are used exactly as written, with no prefix, so they must match the bound
        // names letter for letter; InintPageView has the same spelling in the PageScrollView
        // binding.
        foreach (string o in Others) yield return o;
        // The test is on HasBase and not on Base, because the two can differ: CommonStoryText
        // links to no base proxy but still has get_isnil, which with two accessors and five
        // functions makes its 8.
        if (HasBase) yield return "get_isnil";
    }
}

/// <summary>The catalogue of script modules and enumeration tables the scripts are written against.</summary>
public static class BindingCatalogue
{
    /// <summary>
    /// The sum of 71 modules in Kinds, 5 in Packages and 42 in OwnModules; adding or dropping an
    /// entry must change it too.
    /// </summary>
    public const int ModuleCount = 118;
    /// <summary>
    /// The sum of 2577 functions in Kinds, 267 in Packages and 280 in OwnModules.
    /// </summary>
    public const int FunctionCount = 3124;
    /// <summary>
    /// This one can't be added up from the lists below, since only three of the tables are written
    /// out, in ExactEnumerations.
    /// </summary>
    public const int EnumerationTableCount = 97;

    /// <summary>
    /// In each kind, Modules equals the number of class names listed, while Functions covers the
    /// whole group with no split by class: User interface has 17 names and 466 functions. A new
    /// name therefore needs both numbers raised, and the two totals above with them. The names are
    /// not a full list of the bound classes; CanvasGroup and RawImage, for example, have bindings
    /// but no entry.
    /// </summary>
    public static readonly CatalogueKind[] Kinds =
    [
        new("Object model", 7, 225, ["Object", "SceneObject", "Component", "Behaviour", "ScriptComponent", "SceneNode", "RectNode"], "19"),
        new("Rendering", 22, 1050,
            ["Renderer", "MeshRenderer", "SkinnedMeshRenderer", "SpriteRenderer", "LineRenderer", "Material", "MaterialPropertyBlock",
             "Shader", "Mesh", "MeshFilter", "Texture", "Texture2D", "RenderTexture", "Sprite", "SpriteAtlas", "Camera", "Light",
             "RenderSettings", "QualitySettings", "TextMesh", "StaticBatchingUtility", "ParticleSystem"], "17"),
        new("Physics", 4, 144, ["Physics", "Collider", "BoxCollider", "MeshCollider"], "19"),
        new("Animation", 6, 266, ["Animation", "AnimationState", "AnimationClip", "AnimationEvent", "Animator", "AnimatorClipInfo"], "19"),
        new("Audio", 2, 62, ["AudioClip", "AudioSource"], "19"),
        new("Value types", 4, 90, ["Color", "Quaternion", "Bounds", "Resolution"], "19"),
        new("User interface", 17, 466,
            ["Canvas", "EventSystem", "UIBehaviour", "Selectable", "Button", "Toggle", "ToggleGroup", "Slider", "ScrollRect",
             "InputField", "Graphic", "MaskableGraphic", "Image", "Text", "GridLayoutGroup", "HorizontalLayoutGroup",
             "VerticalLayoutGroup"], "13"),
        new("Application and device", 8, 264, ["Application", "Screen", "Input", "Time", "SystemInfo", "Resources", "StoredPrefs", "TextAsset"], "19"),
        new("System library", 1, 10, ["Stopwatch"], "19"),
    ];

    /// <summary>
    /// Each package module has a function count but no function names. Base names another script
    /// class, so SkeletonPlayer rests on SkeletonDrawer, and that on ScriptComponent; null means no
    /// base, as for TweenOps.
    /// </summary>
    public static readonly CataloguePackage[] Packages =
    [
        new("TweenHandle", null, 4, "19"),
        new("TweenOps", null, 35, "19"),
        new("MotionTween", "ScriptComponent", 155, "18"),
        new("SkeletonPlayer", "SkeletonDrawer", 16, "18"),
        new("SkeletonDrawer", "ScriptComponent", 57, "18"),
    ];

    /// <summary>
    /// Shorthand for a property with both accessors, which adds two to its module's function count.
    /// </summary>
    private static CatalogueProperty P(string name) => new(name);

    /// <summary>
    /// Shorthand for a property with a getter only, which adds one.
    /// </summary>
    private static CatalogueProperty R(string name) => new(name, ReadOnly: true);

    /// <summary>
    /// Where all names are known, Functions equals the number NamedFunctions yields:
    /// ButtonSpriteSwitch has two writable properties (4), SetStatus (1) and get_isnil (1), so 6.
    /// Four entries count more than they name: GUIEventListener, SimpleCenterLayout, BinaryReader
    /// (18 against 7) and BinaryWriter (15 against 4). An entry that leaves out Base and HasBase is
    /// linked to ScriptComponent and must have get_isnil, so a type without a base has to set both,
    /// as ChainDirection does.
    /// </summary>
    public static readonly CatalogueModule[] OwnModules =
    [
        new("AnimationEndEvent", 4, [P("callbackRef")], ["SetLuaCallback"], BuiltBy: "18"),
        new("ButtonSpriteSwitch", 6, [P("normalSprite"), P("disableSprite")], ["SetStatus"], BuiltBy: "18"),
        new("ChainDirection", 4, [P("dir"), P("real")], [], Base: null, HasBase: false, BuiltBy: "18"),
        new("ChainNode", 11, [P("level"), P("isEventNode"), P("nodes"), P("directions"), P("indicator")], [], BuiltBy: "18"),
        new("CommonFollowObject", 3, [P("followAtTarget")], [], BuiltBy: "18"),
        new("CommonLookAtObject", 3, [P("lookAtTarget")], [], BuiltBy: "18"),
        new("CommonShakeEffect", 7, [P("shakeDir"), P("shakeTime")], ["Play", "Stop"], BuiltBy: "18"),
        new("CommonStoryText", 8, [P("m_timeover")], ["PlayWithCallback", "ModifyMesh", "playAni", "stopAni", "showText"], Base: null, BuiltBy: "18"),
        new("CommonUserData", 9, [P("strValue"), P("intValue"), P("xIndex"), P("yIndex")], [], BuiltBy: "18"),
        new("DataConfig", 5, [], ["LoadDataTxt", "CreateDataConfig", "GetCount", "GetFullDataByIndex", "GetFullDataByColumnName"], Base: null, HasBase: false),
        new("OrinGizmosManager", 6, [], ["GetInstance", "CleanLines", "DrawLine", "StopwatchStart", "StopwatchStop"]),
        new("OrinLineGridMgr", 7, [], ["GetInstance", "CreatGrid", "InitData", "SetRedTile", "ActiveTilemap", "HideTilemap", "DeleteTile"], Base: null, HasBase: false),
        new("OrinSceneManager", 5, [], ["EnableSceneEvents", "DisableSceneEvents", "LoadScene", "GetInstance"]),
        new("OrinSoundManager", 6, [], ["GetInstance", "PlayBackgroundMusic", "StopBackgroundMusic", "BackgroundMusicFadeTo", "PlaySound"]),
        new("ExpandUtils", 10, [],
            ["ToGetComponent", "ToGetComponent_2", "ToGetComponent_3", "ToVector3", "ToVector3List", "ToStringN2", "ToStringN2_2",
             "GetDayCountInMonth", "GetTimestampByDate", "InitFPSStype"], Base: null, HasBase: false),
        // The eight handlers keep their host names, which are not fixed here; only "Get" is named.
        new("GUIEventListener", 10, [], ["Get"], BuiltBy: "13"),
        new("GUIMsgHandler", 3, [], ["SetMsgTable", "Touch"], BuiltBy: "13"),
        new("Line", 5, [P("camera")], ["SetRenderTexture", "SetLine"], BuiltBy: "18"),
        new("NetworkEventMgr", 7, [R("Instance"), P("ConnectTimeOut")], ["IsConnected", "StartConnect", "Disconnect", "SendMessage"], Base: null, HasBase: false),
        new("ObjectDontDestroy", 1, [], []),
        new("PageMove", 7, [P("normalSpeed"), P("normalError")], ["SetMove", "SetIsDragEnd"], BuiltBy: "13"),
        new("PageScrollView", 12, [P("pageCount"), P("listItem")],
            ["InitCallback_Btn", "InitCallback_Index", "InintPageView", "ChangePageView", "ChangePageViewNotAnimation", "OnBeginDrag", "OnEndDrag"], BuiltBy: "13"),
        new("RadarChart", 6, [], ["ChangeVertsTemplete", "InitRadar", "Clear", "InitPoint", "InitHandlers"], Base: "Image", BuiltBy: "18"),
        new("ScrollRectTransfer", 7, [P("target")], ["OnBeginDrag", "OnDrag", "OnEndDrag", "OnScroll"], BuiltBy: "13"),
        // Besides "CenterLayout", one function runs the component's enable handling; its name is not fixed.
        new("SimpleCenterLayout", 3, [], ["CenterLayout"], BuiltBy: "18"),
        new("SpriteAnimation", 12, [P("actions"), P("interval"), P("defaultAction")],
            ["SetIsNativeSize", "StopAction", "PlayAction", "PlayActionWithDuration", "ActionExchange"], BuiltBy: "18"),
        new("SpriteSwitch", 4, [P("sprites")], ["SetStatus"], BuiltBy: "18"),
        new("VeskUILanguage", 5, [P("isNeed"), P("zh_cnKey")], []),
        new("TextTypewriter", 5, [P("charPerSecond")], ["PlayWithCallback", "Play"], BuiltBy: "18"),
        new("TextureMask_Oval", 14, [P("Running"), P("RadiusX"), P("RadiusY"), P("Softness"), P("CenterX"), P("CenterY")], ["Apply"], BuiltBy: "18"),
        new("TextureReload", 7, [P("assetbundleName"), P("spriteName"), P("needReload")], []),
        new("UIEffect", 5, [P("UseBgMask"), P("UseBgBlur")], [], BuiltBy: "18"),
        new("UIPlayPanel", 2, [], ["Play"], BuiltBy: "18"),
        new("BoneAnimation", 6, [P("idle")], ["PlayAction", "AddAction", "RemoveAction"], BuiltBy: "18"),
        new("BoneGraphAnimation", 4, [P("idle")], ["PlayAction"], BuiltBy: "18"),
        new("BinaryReader", 18, [R("position"), R("length"), R("BaseStream")], ["CreateFromLuaString", "ReadBytes", "ReadUnicodeString", "ReadAllBytes"], Base: null, HasBase: false),
        new("BinaryWriter", 15, [R("BaseStream")], ["Create", "CreateFromLuaString", "WriteBytes"], Base: null, HasBase: false),
        new("ByteArray", 1, [R("bytes")], [], Base: null, HasBase: false),
        new("SMSInterface", 9, [], ["Init", "SubmitPolicyGrantResult", "GetSMSCode", "CommitSMSCode", "SetErrorCallback", "onComplete", "onError", "GetInstance"]),
        new("SystemBridge", 5, [R("GetInstance")], ["RegCallBackFunc", "HostCallSystem", "HandleCmdProcess"]),
        new("AnalyticsInterface", 8, [], ["OnStart", "OnEnd", "OnRegister", "OnLogin", "SetLevel", "OnCompleted", "OnGuideFinished", "OnEvent"], Base: null, HasBase: false),
        new("StoreLoginInterface", 5, [], ["GetInstance", "Init", "Login", "Logout"]),
    ];

    /// <summary>The three enumeration tables whose members are fixed exactly.</summary>
    public static readonly (string Table, (string Name, int Value)[] Members)[] ExactEnumerations =
    [
        ("Ease",
        [
            ("Default", 0), ("Linear", 1), ("InSine", 2), ("OutSine", 3), ("InOutSine", 4), ("InQuad", 5), ("OutQuad", 6), ("InOutQuad", 7),
            ("InCubic", 8), ("OutCubic", 9), ("InOutCubic", 10), ("InQuart", 11), ("OutQuart", 12), ("InOutQuart", 13), ("InQuint", 14),
            ("OutQuint", 15), ("InOutQuint", 16), ("InExpo", 17), ("OutExpo", 18), ("InOutExpo", 19), ("InCirc", 20), ("OutCirc", 21),
            ("InOutCirc", 22), ("InElastic", 23), ("OutElastic", 24), ("InOutElastic", 25), ("InBack", 26), ("OutBack", 27),
            ("InOutBack", 28), ("InBounce", 29), ("OutBounce", 30), ("InOutBounce", 31), ("Flash", 32), ("InFlash", 33),
            ("OutFlash", 34), ("InOutFlash", 35), ("INTERNAL_Zero", 36), ("INTERNAL_Custom", 37),
        ]),
        ("ChannelType", [("Develop", 0), ("Testing", 1), ("Corvane", 2)]),
        ("NetworkEventType",
        [
            ("NetworkEvent_None", 0), ("NetworkEvent_StartConnect", 1), ("NetworkEvent_Disconnect", 2), ("NetworkEvent_SendMessage", 3),
            ("NetworkEvent_ConnectOK", 4), ("NetworkEvent_ConnectFail", 5), ("NetworkEvent_ConnectionLost", 6),
            ("NetworkEvent_ConnectionError", 7), ("NetworkEvent_ReceivedMessage", 8), ("NetworkEvent_SocketClosed", 9),
        ]),
    ];
}
