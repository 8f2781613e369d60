namespace Orin.Host;

[LuaBinding(typeof(SMSInterface), "SMSInterface",
    Only = ["GetInstance", "Init", "SubmitPolicyGrantResult", "GetSMSCode", "CommitSMSCode", "SetErrorCallback", "onComplete", "onError"])]
internal static partial class LuaSMSInterface;
