/*
 * Names the platforms Application.platform can hold, numbered from 0 in declaration order.
 */
namespace Orin.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WebGLPlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
}
