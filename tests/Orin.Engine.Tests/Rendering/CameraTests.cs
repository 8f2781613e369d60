/*
 * Checks how a camera maps points between world, viewport and screen, how it forms rays and view
 * matrices, and which camera counts as the main one. MakeCamera puts a posed camera on a new
 * object, the tests give it points whose images can be worked out by hand, and Near compares the
 * vectors within a small tolerance. Tests that expect fixed pixel numbers set the screen size
 * first, because those results scale with it.
 */
namespace Orin.Engine.Tests;

public sealed class CameraTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static Camera MakeCamera(bool orthographic, Vector3 position, Quaternion rotation)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.node.position = position;
        cam.node.rotation = rotation;
        return cam;
    }

    /// <summary>
    /// Each projection comes once unrotated and once turned, so an error in the rotation cannot
    /// hide behind the identity.
    /// </summary>
    public static TheoryData<bool, float, float, float> Placements => new()
    {
        { false, 0f, 0f, 0f },
        { false, 30f, 45f, 10f },
        { true, 0f, 0f, 0f },
        { true, 60f, -20f, 5f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_point_goes_world_to_screen_and_back(bool orthographic, float rx, float ry, float rz)
    {
        Camera cam = MakeCamera(orthographic, new Vector3(1f, 2f, -10f), Quaternion.Euler(rx, ry, rz));
        // The offset is given in the camera's own axes, so the point lies 8 units ahead whatever
        // the rotation; the depth check below relies on that.
        var world = cam.node.position + cam.node.rotation * new Vector3(1.5f, -0.75f, 8f);

        Vector3 screen = cam.WorldToScreenPoint(world);
        // Screen z is the distance along the view axis in world units, which the way back needs to
        // find the point on its ray.
        Assert.Equal(8f, screen.z, 3);
        Near(world, cam.ScreenToWorldPoint(screen));
        Near(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world)));
    }

    [Fact]
    public void Screen_and_viewport_agree_with_the_view_layout()
    {
        Screen.SetSize(800, 600);
        Camera cam = MakeCamera(true, new Vector3(0f, 0f, -10f), Quaternion.identity);
        // Half the height is 3 units, so 600 pixels span 6 units: 100 pixels a unit, and half the
        // width is 4 units.
        cam.orthographicSize = 3f;

        // Orthographic size is half the height; y up, origin bottom left.
        Near(new Vector3(400f, 300f, 10f), cam.WorldToScreenPoint(Vector3.zero));
        Near(new Vector3(400f, 600f, 10f), cam.WorldToScreenPoint(new Vector3(0f, 3f, 0f)));
        Near(new Vector3(800f, 300f, 10f), cam.WorldToScreenPoint(new Vector3(4f, 0f, 0f)));
        // The view is 8 units wide, so x = -2 falls at 0.5 - 2/8 = 0.25.
        Near(new Vector3(0.25f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(-2f, 0f, 0f)));

        // A viewport rectangle maps viewport (0..1) into its part of the screen.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(new Rect(400f, 0f, 400f, 300f), cam.pixelRect);
        // The centre of the pixel rectangle: 400 + 400/2 = 600 and 0 + 300/2 = 150.
        Near(new Vector3(600f, 150f, 10f), cam.WorldToScreenPoint(Vector3.zero));
    }

    [Fact]
    public void The_ray_through_the_screen_centre_runs_along_the_view()
    {
        Screen.SetSize(1280, 720);
        Camera cam = MakeCamera(false, new Vector3(0f, 10f, -10f), Quaternion.Euler(45f, 0f, 0f));
        Ray ray = cam.ScreenPointToRay(new Vector3(640f, 360f, 0f));
        Near(cam.node.forward, ray.direction);
        // Rays start on the near plane, not at the camera's position.
        Near(cam.node.position + cam.node.forward * cam.nearClipPlane, ray.origin);
        // It meets the ground at the origin: the camera looks down at 45 degrees from (0, 10, -10).
        float t = -ray.origin.y / ray.direction.y;
        Near(Vector3.zero, ray.GetPoint(t));

        // Off-centre rays of a perspective camera spread; those of an orthographic one stay parallel.
        Ray corner = cam.ViewportPointToRay(new Vector3(1f, 1f, 0f));
        Assert.True(Vector3.Angle(corner.direction, ray.direction) > 10f);
        cam.orthographic = true;
        Near(cam.node.forward, cam.ViewportPointToRay(new Vector3(1f, 1f, 0f)).direction);
    }

    [Fact]
    public void Camera_matrices_ignore_scale_and_look_down_negative_z()
    {
        Camera cam = MakeCamera(false, new Vector3(3f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f));
        // If scale entered the matrix, the distance of 5 expected below would come out as 2.5.
        cam.node.localScale = new Vector3(2f, 2f, 2f);
        // A point in front of the camera is at negative z in camera space.
        Near(new Vector3(0f, 0f, -5f), cam.worldToCameraMatrix.MultiplyPoint(new Vector3(8f, 0f, 0f)));
        // The yaw of 90 degrees turns forward to +x; a direction takes the rotation but not the
        // camera's offset of 3.
        Near(new Vector3(0f, 0f, -1f), cam.worldToCameraMatrix.MultiplyVector(Vector3.right));
        Near(Vector3.right, cam.cameraToWorldMatrix.MultiplyVector(new Vector3(0f, 0f, -1f)));
    }

    [Fact]
    public void Main_camera_is_the_marked_one_else_the_lowest_depth()
    {
        Assert.Null(Camera.main);
        Camera a = MakeCamera(false, Vector3.zero, Quaternion.identity);
        a.depth = 5f;
        Camera b = MakeCamera(false, Vector3.zero, Quaternion.identity);
        b.depth = -1f;
        Assert.Same(b, Camera.main);
        a.isMainCamera = true;
        Assert.Same(a, Camera.main);
        // Being marked does not help a disabled camera: it drops out of both the main choice and
        // allCameras.
        a.enabled = false;
        Assert.Same(b, Camera.main);
        Assert.Equal([b], Camera.allCameras);
        EngineObject.DestroyImmediate(b.sceneObject);
        // Camera a still exists here but is disabled, so nothing is left to choose.
        Assert.Null(Camera.main);
    }
}
