namespace Orin.Host.Tests;

/// <summary>docs/api is what <c>orin-tools api-docs</c> writes today.</summary>
public sealed class ApiReferenceTests
{
    [Fact]
    public void The_api_reference_in_docs_is_current()
    {
        using var f = new BootFixture("return function() return true end");
        SortedDictionary<string, string> pages = ApiReference.Generate();
        string folder = Path.Combine(PlayerCommandLineTests.RepoRoot(), "docs", "api");
        string[] onDisk = [.. Directory.GetFiles(folder, "*.md").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        const string Fix = "docs/api is out of date: run `dotnet run --project src/Orin.Tools -- api-docs` and commit the pages";
        Assert.True(onDisk.SequenceEqual(pages.Keys), Fix + "\nmissing or stale: " + string.Join(", ", onDisk.Except(pages.Keys).Concat(pages.Keys.Except(onDisk))));
        foreach (var (name, text) in pages)
            Assert.True(File.ReadAllText(Path.Combine(folder, name)) == text, Fix + "\ndiffers: " + name);

        // What a reference must say: modules with argument kinds, properties, libraries, enumerations.
        Assert.Contains("- `obj:GetComponent(typeName: string) → Component`", pages["SceneObject.md"]);
        Assert.Contains("- `layer: integer (read, write)`", pages["SceneObject.md"]);
        Assert.Contains("Inherits every entry of [Object](Object.md)", pages["SceneObject.md"]);
        Assert.Contains("- `GameUtil.AddGlobalTimer`", pages["libraries.md"]);
        Assert.Contains("- `TweenKit.TweenMove`", pages["libraries.md"]);
        Assert.Contains("## KeyCode", pages["enumerations.md"]);
        Assert.Contains("| Began | 0 |", pages["enumerations.md"]);
        Assert.Contains("- [Camera](Camera.md)", pages[ApiReference.IndexFile]);
    }
}
