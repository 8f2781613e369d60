using System.Runtime.CompilerServices;

namespace Orin.Desktop.Tests;

/// <summary>Players started by the tests write their error reports into a folder of the test run,
/// never into the user's own state folder.</summary>
internal static class StateFolder
{
    [ModuleInitializer]
    internal static void Isolate()
    {
        string folder = Directory.CreateTempSubdirectory("orin-test-state-").FullName;
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        };
    }
}
