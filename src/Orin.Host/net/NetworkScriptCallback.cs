using Network;
using Orin.Host;

/// <summary>Calls a script function with one passive network event:
/// callback(eventType, connectID, protoID, msg). <paramref name="msg"/> is null for every event but
/// a received message, whose payload (possibly empty) goes to the script as a string of exactly its bytes.</summary>
public delegate void NetworkScriptCallback(LUACALLBACKFUNC callback, NetworkEventType eventType, long connectID, int protoID, byte[]? msg);
