/*
 * Loads a scene written as JSON and checks that its cameras, sprites and meshes arrive with the
 * given fields. The picture files and the document go into the data folder first, then LoadScene
 * and one Step bring the objects up for inspection.
 */
namespace Orin.Engine.Tests;

public sealed class MediaResourcesTests : EngineTest
{
    [Fact]
    public void Scene_documents_place_cameras_and_sprites_from_picture_resources()
    {
        // Width and height differ so that mixing them up would show.
        var pic = new Texture2D(8, 4);
        pic.SetPixel(0, 0, Color.red);
        Directory.CreateDirectory(Path.Combine(DataDir, "Resources", "Art"));
        File.WriteAllBytes(Path.Combine(DataDir, "Resources", "Art", "tile.png"), pic.EncodeToPNG());
        // Three bytes are no PNG, so the object named broken has a sprite that cannot load.
        File.WriteAllBytes(Path.Combine(DataDir, "Resources", "Art", "bad.png"), [1, 2, 3]);
        WriteData("Scenes/Main.json", """
            { "objects": [
              { "name": "cam", "components": [ { "type": "Camera", "fields": {
                  "orthographic": true, "orthographicSize": 3, "backgroundColor": [0, 0, 0, 1], "isMainCamera": true } } ] },
              { "name": "tile", "node": { "position": [1, 2, 0] }, "components": [ { "type": "SpriteRenderer", "fields": {
                  "sprite": { "asset": "Art/tile" }, "color": [1, 0.5, 0, 1], "flipX": true, "sortingOrder": 3 } } ] },
              { "name": "wedge", "components": [
                { "type": "MeshFilter", "fields": { "sharedMesh": { "vertices": [[0, 0, 0], [1, 0, 0], [0, 1, 0]], "triangles": [0, 1, 2] } } },
                { "type": "MeshRenderer" } ] },
              { "name": "broken", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "Art/bad" } } } ] }
            ] }
            """);
        SceneManager.LoadScene("Main");
        Step();

        Camera cam = Camera.main!;
        Assert.True(cam.orthographic);
        Assert.Equal(3f, cam.orthographicSize);
        SpriteRenderer r = SceneObject.Find("tile")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal((8, 4), (r.sprite!.texture.width, r.sprite.texture.height));
        // Compared as bytes, the form in which the PNG carried the colour.
        Assert.Equal((Color32)Color.red, (Color32)r.sprite.texture.GetPixel(0, 0));
        Assert.Equal(3, r.sortingOrder);
        Assert.True(r.flipX);
        // Loading by path gives the very texture the sprite uses, not a second copy.
        Assert.Same(r.sprite.texture, Resources.Load<Texture2D>("Art/tile"));
        Assert.Null(Resources.Load<Texture2D>("Art/none"));
        // The bad picture is reported as an error while the other objects still load.
        Assert.Contains(Recorder.Errors, e => e.Contains("Art/bad", StringComparison.Ordinal));
        // A path that climbs out of the resources folder finds nothing.
        Assert.Null(Resources.Load<Texture2D>("../outside"));
        Mesh mesh = SceneObject.Find("wedge")!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal([0, 1, 2], mesh.triangles);
        Assert.Equal(new Vector3(0f, 1f, 0f), mesh.vertices[2]);
    }
}
