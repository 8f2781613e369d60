/*
 * Lets a script save a camera's picture and get the path back, leaving the rendering and the path
 * checks to CommonCapture.Capture.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>A camera snapshot saved as a PNG file in the per-user data directory.</summary>
public static unsafe partial class GameLuaInterface
{
    [LuaFunction("Capture")]
    private static int CaptureBody(IntPtr L)
    {
        // Anything that is not a Camera becomes null, which CommonCapture refuses with an
        // ArgumentException that is raised below as a script error.
        Camera? camera = Funcs.Holds<Camera>(L, 1) ? Funcs.GetObj(L, 1) as Camera : null;
        string fileName = RequireText(L, 5, "Capture", "the file name");
        string path;
        try
        {
            path = CommonCapture.Capture(camera, ReadInteger(L, 2), ReadInteger(L, 3), (TextureFormat)ReadInteger(L, 4), fileName);
        }
        catch (Exception e) when (e is ArgumentException || IsFileFailure(e))
        {
            return Fail(L, "Capture", e);
        }
        PushText(L, path);
        return 1;
    }
}
