/*
 * Checks the camera's conversions between world, screen and ray, and how its pixel rectangle and
 * aspect are derived. Each test creates a HeadlessHost and gets a camera from MakeCamera on a
 * 750x1334 screen, which the expected pixel numbers rely on. The round-trip test uses many points
 * and tilted poses; the other two use an unrotated camera at the origin, where results can be
 * worked out by hand.
 */
using System.Numerics;
using Engine;

namespace Desktop.Tests;

public class CameraProjectionTests
{
    public static TheoryData<bool, float, float, float, float> Poses => new()
    {
        // orthographic, position x, y, z, pitch (degrees)
        { false, 0, 3.4f, -7.2f, 20 },
        { false, 5, 1, 2, -35 },
        { true, 0, 10, 0, 90 },
        { true, -3, 2, -6, 10 },
    };

    /// <summary>
    /// Sets both the field of view and the orthographic size, so one helper serves both
    /// projections. The default yaw of 30 keeps the round-trip poses off the world axes; tests with
    /// hand-worked numbers pass 0.
    /// </summary>
    private static Camera MakeCamera(HeadlessHost host, bool ortho, Vector3 pos, float pitch, float yaw = 30)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = 55;
        cam.OrthographicSize = 4;
        cam.Transform.Position = pos;
        cam.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        host.World.Screen.SetResolution(750, 1334, false);
        return cam;
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_back_returns_the_point_and_rays_pass_through_it(bool ortho, float x, float y, float z, float pitch)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, ortho, new Vector3(x, y, z), pitch);
        // The fixed seed repeats the same 50 points on every run, so a failure can be reproduced.
        var rng = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            // points in front of the camera
            var local = new Vector3((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2, 1 + (float)rng.NextDouble() * 20);
            // The local x and y lie between -2 and 2 and the depth between 1 and 21. Near points
            // can fall outside the view, so the conversion must also hold off screen.
            var world = cam.Transform.TransformPoint(local);
            var screen = cam.WorldToScreenPoint(world);
            // Screen Z is the depth along the camera's forward axis, not the straight distance to
            // the point. ScreenToWorldPoint needs it to undo the projection.
            Assert.Equal(local.Z, screen.Z, 3);
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
            var ray = cam.ScreenPointToRay(screen);
            var toPoint = world - ray.origin;
            // This projects the point onto the ray. It gives the right parameter for GetPoint only
            // if the direction has unit length, so the check below covers that too.
            float along = Vector3.Dot(toPoint, ray.direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 2e-3f, "the ray misses the point");
        }
    }

    [Fact]
    public void Screen_is_y_up_from_the_bottom_left_and_plus_x_is_on_the_right()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, false, Vector3.Zero, 0, 0);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // Half of 750x1334 is (375, 667), where a point straight ahead must land.
        Assert.Equal(new Vector2(375, 667), new Vector2(centre.X, centre.Y));
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 375, "+x must be to the right when looking along +z");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 667, "+y must be up");
        // the top edge of a 55° view at distance 10
        float top = 10 * MathF.Tan(27.5f * MathF.PI / 180);
        // The field of view is vertical, so half of 55° gives 10 * tan(27.5°), about 5.21 units
        // up, which must land on the top row edge at 1334.
        Assert.Equal(1334, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "points behind have negative depth");
    }

    [Fact]
    public void Viewport_rect_and_target_texture_set_the_pixel_rect_and_aspect()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, false, Vector3.Zero, 0, 0);
        cam.Rect = new Rect(0.5f, 0, 0.5f, 0.5f);
        // The rectangle is in fractions of the screen: x and width are 0.5 * 750 = 375, and height
        // is 0.5 * 1334 = 667.
        Assert.Equal(new PixelRect(375, 0, 375, 667), cam.PixelRect);
        Assert.Equal(375f / 667f, cam.Aspect, 5);
        // Screen points include the viewport's offset, so the centre is 375 + 375 / 2 = 562.5 and
        // not 187.5.
        Assert.Equal(375 + 187.5f, cam.WorldToScreenPoint(new Vector3(0, 0, 3)).X, 3);
        cam.Rect = new Rect(0, 0, 1, 1);
        // With a target texture the pixel size comes from the texture instead of the 750x1334
        // screen.
        cam.TargetTexture = new RenderTexture(700, 1000);
        Assert.Equal((700, 1000), (cam.PixelWidth, cam.PixelHeight));
        // An aspect set by hand holds until ResetAspect, which returns to the one derived from the
        // target, 700 / 1000 = 0.7.
        cam.Aspect = 2;
        Assert.Equal(2, cam.Aspect);
        cam.ResetAspect();
        Assert.Equal(0.7f, cam.Aspect, 5);
    }
}
