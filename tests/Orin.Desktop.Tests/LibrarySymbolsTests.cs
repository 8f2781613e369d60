using Orin.Engine.Desktop;

namespace Orin.Desktop.Tests;

public sealed class LibrarySymbolsTests
{
    [Fact]
    public void Hidden_functions_of_the_window_library_are_found_and_a_missing_one_is_named()
    {
        Dictionary<string, nint>? found = LibrarySymbols.Resolve(["glfwSetCharCallback", "glfwSetMouseButtonCallback"], out string failure);
        Assert.True(found is not null, failure);
        Assert.NotEqual(found["glfwSetCharCallback"], found["glfwSetMouseButtonCallback"]);
        Assert.All(found.Values, a => Assert.NotEqual(0, a));

        Assert.Null(LibrarySymbols.Resolve(["glfwSetCharCallback", "noSuchFunctionHere"], out failure));
        Assert.Contains("noSuchFunctionHere", failure, StringComparison.Ordinal);
    }
}
