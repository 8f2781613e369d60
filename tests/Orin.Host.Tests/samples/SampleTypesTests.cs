/*
 * Loads the sample's Vector and Rect scripts into a small fixture and checks from Lua that calling
 * a type builds the same value as its New function. Both scripts are written before Boot, and most
 * checks compare printed forms with two decimals.
 */
namespace Orin.Host.Tests;

/// <summary>The sample game's own vector and rectangle types, booted as the game loads them.</summary>
public sealed class SampleTypesTests
{
    [Fact]
    public void Vectors_and_rectangles_are_built_by_calling_their_type_as_by_New()
    {
        string types = Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel", "Lua", "Types");
        using var f = new BootFixture("return function() return true end");
        f.WriteScript("Types/Vector.lua", File.ReadAllText(Path.Combine(types, "Vector.lua")));
        f.WriteScript("Types/Rect.lua", File.ReadAllText(Path.Combine(types, "Rect.lua")));
        f.Boot();
        Assert.Equal("Vector3(1.00, 2.00, 3.00)", f.Eval("tostring(Vector3(1, 2, 3))"));
        Assert.Equal("Vector2(2.00, 3.00)", f.Eval("tostring(Vector2(1, 2) + Vector2.New(1, 1))"));
        // Components left out become zero.
        Assert.Equal("Vector4(1.00, 0.00, 0.00, 0.00)", f.Eval("tostring(Vector4(1))"));
        // Lua compares separately built objects by identity unless an __eq metamethod says
        // otherwise, so this passes only if vectors define their own equality.
        Assert.Equal("true", f.Eval("tostring(Vector3(1, 2, 3) == Vector3.New(1, 2, 3))"));
        Assert.Equal("Rect(1.00, 2.00, 3.00, 4.00) true", f.Eval("tostring(Rect(1, 2, 3, 4)) .. ' ' .. tostring(Rect(0, 0, 2, 2):Contains(Vector2(1, 1)))"));
        // A host-made vector is the same kind of value.
        Assert.Equal("true", f.Eval("tostring(getmetatable(_Vector3Ctor_(0, 0, 0)) == Vector3)"));
    }
}
