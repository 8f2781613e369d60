using System.Text.Json;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The operating-system layer of a desktop. Answers the bridge's own commands as the phone's layer
/// would, plus system information, opening web addresses and the clipboard. Every answer arrives
/// in the next frame, delivered by message to the object "SystemBridge"; a command it does not know
/// gets status "0" with an "error" member.
/// </summary>
public sealed class DesktopSystemLayer : ISystemLayer
{
    private readonly IClipboard m_clipboard;

    public DesktopSystemLayer(IClipboard? clipboard = null)
    {
        m_clipboard = clipboard ?? new ToolClipboard();
    }

    public void Command(string message)
    {
        var (cmd, members) = BridgeAnswer.ParseCommand(message);
        string answer = SystemBridge.LocalAnswer(cmd) ?? cmd switch
        {
            "NativeCommand.SystemInfo" => BridgeAnswer.Format(cmd, BridgeAnswer.Ok, "systemInfo", DesktopDevice.SystemInfo()),
            "NativeCommand.OpenURL" => OpenUrl(cmd, Text(members, "url")),
            "NativeCommand.GetClipboard" => Clipboard(cmd, () => m_clipboard.GetText()),
            "NativeCommand.SetClipboard" => Clipboard(cmd, () =>
            {
                string text = Text(members, "text");
                m_clipboard.SetText(text);
                return text;
            }),
            _ => BridgeAnswer.Format(cmd, BridgeAnswer.Failed, "error", "unsupported command on this desktop"),
        };
        MainThreadQueue.EnsureHooked();
        MainThreadQueue.Post(() => Deliver(answer));
    }

    private static void Deliver(string answer)
    {
        SceneObject? target = SceneObject.Find(SystemBridge.ObjectName);
        if (target == null)
        {
            Log.Warning($"no object \"{SystemBridge.ObjectName}\" to take the answer {answer}");
            return;
        }
        target.SendMessage(nameof(SystemBridge.SystemCallHost), answer);
    }

    // Only absolute http and https addresses leave the player; others are refused in the answer.
    private static string OpenUrl(string cmd, string url)
    {
        bool web = Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        if (!web) return BridgeAnswer.Format(cmd, BridgeAnswer.Failed, "error", "not an http or https address: " + url);
        Application.OpenURL(url);
        return BridgeAnswer.Format(cmd, BridgeAnswer.Ok, "url", url);
    }

    private string Clipboard(string cmd, Func<string> use)
    {
        if (!m_clipboard.Available) return BridgeAnswer.Format(cmd, BridgeAnswer.Failed, "error", m_clipboard.Unavailable);
        try
        {
            return BridgeAnswer.Format(cmd, BridgeAnswer.Ok, "text", use());
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException or System.ComponentModel.Win32Exception)
        {
            return BridgeAnswer.Format(cmd, BridgeAnswer.Failed, "error", e.Message);
        }
    }

    private static string Text(JsonElement members, string name) =>
        members.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new ArgumentException($"the command needs a string member \"{name}\"");
}
