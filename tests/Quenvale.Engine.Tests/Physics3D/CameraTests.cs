/*
 * Checks that Camera's conversions between world, screen and ray agree with each other and with
 * the matrices used for drawing. The constructor resets the loop and sets a 1080 by 1920 screen,
 * which the centre values 540 and 960 in the tests depend on. MakeCamera places a camera that
 * carries the main tag unless told otherwise. The later tests cover the choice of Camera.main and
 * a viewport rect that takes up only part of the window.
 */
using System.Numerics;

namespace Quenvale.Engine.Tests.Physics;

public sealed class CameraTests
{
    public CameraTests()
    {
        GameLoop.Reset(new ManualClock());
        Screen.SetSize(1080, 1920);
    }

    private static Camera MakeCamera(Vector3 position, Quaternion rotation, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("camera") { tag = tag };
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void The_ray_through_the_screen_centre_points_forward()
    {
        // A positive turn about X tips the forward axis from +Z downwards, here to about (0,
        // -0.87, 0.5).
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 60f * Mathf.Deg2Rad); // looking down into a room
        var cam = MakeCamera(new Vector3(0, 30, -10), rot);

        var ray = cam.ScreenPointToRay(new Vector2(540, 960));

        Assert.True(Vector3.Distance(cam.transform.forward, ray.direction) < 1e-4f);
        // The ray starts on the near plane, not at the camera's own position.
        Assert.True(Vector3.Distance(cam.transform.position + cam.transform.forward * cam.nearClipPlane, ray.origin) < 1e-3f);
    }

    [Fact]
    public void Screen_points_and_world_points_round_trip_and_the_axes_match_the_screen()
    {
        foreach (var ortho in new[] { false, true })
        {
            var cam = MakeCamera(new Vector3(1, 2, -20), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f));
            cam.orthographic = ortho;
            var world = new Vector3(3, 4, 5);

            var screen = cam.WorldToScreenPoint(world);
            Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f, $"ortho {ortho}");
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // Gives the distance along the ray to the point nearest to world, which holds only
            // while ray.direction has unit length. If the ray passes through world, GetPoint(t)
            // lands on it.
            var t = Vector3.Dot(world - ray.origin, ray.direction);
            Assert.True(Vector3.Distance(world, ray.GetPoint(t)) < 1e-3f, $"ortho {ortho}");

            // Right and up on screen are the camera's right and up.
            var centre = cam.transform.position + cam.transform.forward * 10f;
            Assert.True(cam.WorldToScreenPoint(centre + cam.transform.right).X > 540f);
            Assert.True(cam.WorldToScreenPoint(centre + cam.transform.up).Y > 960f);

            // The projection agrees with the screen mapping.
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(world, cam.ViewMatrix), 1f), cam.ProjectionMatrix);
            // Dividing by W turns clip space into the range -1 to 1. The screen side is brought to
            // the same range, so x = 540 becomes 540 / 1080 * 2 - 1 = 0.
            var ndcX = clip.X / clip.W;
            Assert.Equal(screen.X / 1080f * 2f - 1f, ndcX, 3);
            // Removes this pass's camera so that the orthographic pass starts without it.
            EngineObject.DestroyImmediate(cam.gameObject);
        }
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_MainCamera()
    {
        Assert.Null(Camera.main);
        var other = MakeCamera(Vector3.Zero, Quaternion.Identity, tag: "Untagged");
        Assert.Null(Camera.main);
        var main = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(main, Camera.main);
        // The object keeps its tag and stays active; disabling the component alone is enough to
        // drop it from Camera.main.
        main.enabled = false;
        Assert.Null(Camera.main);
        Assert.NotNull(other);
    }

    [Fact]
    public void A_viewport_rect_draws_and_picks_the_same_place_inside_the_column()
    {
        // A landscape window with a centred 405-pixel column, as the game uses at 1280x720.
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(new Vector3(0, 70, -2), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        cam.fieldOfView = 27f;
        // The rect is given in fractions of the window. The column starts at 437.5 and is 405
        // wide, so its middle is 437.5 + 202.5 = 640, the middle of the window.
        cam.rect = new Rect(437.5f / 1280f, 0f, 405f / 1280f, 1f);
        Assert.Equal(new Rect(437.5f, 0f, 405f, 720f), cam.pixelRect);
        Assert.Equal(405f / 720f, cam.aspect, 4);

        var frame = new Scene3DFrame();
        frame.SetCamera(cam);
        Assert.Equal(cam.pixelRect, frame.Viewport);
        // The camera looks straight down from (0, 70, -2), so the first point lies on its axis;
        // the other two lie off to the sides and at differing heights.
        foreach (var world in new[] { new Vector3(0, 0, -2), new Vector3(4, 0, 3), new Vector3(-8.5f, 2, -10) })
        {
            // Where the host's projection puts the point inside the viewport ...
            var clip = Vector4.Transform(new Vector4(world, 1f), frame.ViewProjection);
            // Maps -1 to 1 onto the column: -1 gives 437.5, 0 gives 640 and 1 gives 842.5.
            var drawnX = 437.5f + (clip.X / clip.W + 1f) / 2f * 405f;
            var drawnY = (clip.Y / clip.W + 1f) / 2f * 720f;
            // ... is where the camera says it is on screen, and a ray through that pixel hits it.
            var screen = cam.WorldToScreenPoint(world);
            Assert.Equal(drawnX, screen.X, 1);
            Assert.Equal(drawnY, screen.Y, 1);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var t = Vector3.Dot(world - ray.origin, ray.direction);
            Assert.True(Vector3.Distance(world, ray.GetPoint(t)) < 1e-3f, $"{world}");
        }
        // The column's centre is the camera's centre line.
        Assert.Equal(640f, cam.WorldToScreenPoint(new Vector3(0, 0, -2)).X, 1);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f)]
    [InlineData(0.25f, 0f, 0.5f, 1f, 0.25f, 0f, 0.5f, 1f)]
    [InlineData(0.8f, 0f, 0.5f, 1f, 0.8f, 0f, 0.2f, 1f)] // past the right edge: cut at the window
    [InlineData(0.2f, 0f, 0f, 1f, 0f, 0f, 1f, 1f)] // empty: the whole window
    [InlineData(float.NaN, 0f, 0.5f, 1f, 0f, 0f, 0.5f, 1f)]
    public void A_viewport_rect_stays_inside_the_window(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.rect = new Rect(x, y, w, h);
        var r = cam.rect;
        // Rounding hides float error from the clipping, such as 1 - 0.8 not being exactly 0.2. In
        // the NaN case only x falls back to 0, while the width of 0.5 is kept.
        Assert.Equal((ex, ey, ew, eh), (MathF.Round(r.x, 4), MathF.Round(r.y, 4), MathF.Round(r.width, 4), MathF.Round(r.height, 4)));
    }
}
