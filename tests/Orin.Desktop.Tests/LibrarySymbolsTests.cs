/*
 * Checks the lookup of functions in the native window library by name, both as addresses in the
 * running process through Resolve and as entries read from a library file through Functions. Both
 * return null on failure and give the reason in an out string, which the tests compare too.
 */
using System.Diagnostics;
using Orin.Engine.Desktop;

namespace Orin.Desktop.Tests;

public sealed class LibrarySymbolsTests
{
    [Fact]
    public void Hidden_functions_of_the_window_library_are_found_and_a_missing_one_is_named()
    {
        Dictionary<string, nint>? found = LibrarySymbols.Resolve(["glfwSetCharCallback", "glfwSetMouseButtonCallback"], out string failure);
        Assert.True(found is not null, failure);
        // Different, nonzero addresses show that each name was looked up for itself.
        Assert.NotEqual(found["glfwSetCharCallback"], found["glfwSetMouseButtonCallback"]);
        Assert.All(found.Values, a => Assert.NotEqual(0, a));

        // One unknown name makes the whole result null, even though the other name can be found.
        Assert.Null(LibrarySymbols.Resolve(["glfwSetCharCallback", "noSuchFunctionHere"], out failure));
        Assert.Contains("noSuchFunctionHere", failure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stripped_library_or_another_file_is_named_as_such()
    {
        string folder = Directory.CreateTempSubdirectory("orin-symbols-").FullName;
        try
        {
            string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
            string stripped = Path.Combine(folder, "libstripped.so"), text = Path.Combine(folder, "notes.so");
            // objcopy writes the stripped copy to the temporary folder and leaves the library as
            // it is; the copy must be finished before Functions reads it.
            using (Process strip = Process.Start("objcopy", ["--strip-all", library, stripped]))
                strip.WaitForExit();
            File.WriteAllText(text, "not a library");
            HashSet<string> wanted = ["glfwSetCharCallback", "GetWindowHandle"];

            Dictionary<string, ulong>? found = LibrarySymbols.Functions(library, wanted, out string failure);
            Assert.True(found is not null, failure);
            // Both sides are sorted because neither the set nor the dictionary promises an order.
            Assert.Equal(wanted.Order(), found.Keys.Order());
            Assert.Null(LibrarySymbols.Functions(stripped, wanted, out failure));
            Assert.Equal($"'{stripped}' has no symbol table (a stripped build)", failure);
            Assert.Null(LibrarySymbols.Functions(text, wanted, out failure));
            Assert.Equal($"'{text}' is no readable ELF file", failure);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
