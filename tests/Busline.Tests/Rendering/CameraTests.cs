/*
 * Covers how the engine picks the camera to show and how a camera maps between world and screen.
 * Active goes by depth among cameras that are switched on, and Main prefers a tagged one and
 * otherwise falls back to Active. The view test fixes the axis conventions: left-handed space, +x
 * to the right of the picture, screen y growing upwards.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Tests.Support;

namespace Busline.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Depth is set in the AddComponent callback. Without a parent the camera's object becomes a
    /// root object.
    /// </summary>
    private static Camera Make(string name, float depth, GameObject? parent = null)
    {
        var go = new GameObject(name, parent?.Transform);
        return go.AddComponent<Camera>(c => c.Depth = depth);
    }

    [Fact]
    public void TheActiveViewIsTheHighestDepthAmongCamerasThatAreOn()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        Assert.Null(Camera.Active);

        var rig = new GameObject("Rig");
        var low = Make("Low", -1);
        var mid = Make("Mid", 0);
        var high = Make("High", 5, rig);
        Assert.Same(high, Camera.Active);

        // Disabling the component, hiding a parent and hiding the object itself are three separate
        // ways to be off, and Active has to respect all three without a frame in between.
        high.Enabled = false;
        Assert.Same(mid, Camera.Active);
        high.Enabled = true;
        rig.SetActive(false); // a hidden parent switches its camera off too
        Assert.Same(mid, Camera.Active);
        mid.GameObject.SetActive(false);
        Assert.Same(low, Camera.Active);

        rig.SetActive(true);
        Assert.Same(high, Camera.Active);
        high.GameObject.Destroy();
        // A frame is run so that the destruction has been carried out before Active is read.
        host.Frame();
        Assert.Same(low, Camera.Active);

        // On a tie the camera made last is shown.
        var tie = Make("Tie", -1);
        Assert.Same(tie, Camera.Active);
    }

    [Fact]
    public void MainIsTheTaggedCameraWhenOneIsOnElseTheActiveOne()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        var overlay = Make("Overlay", 10);
        Assert.Same(overlay, Camera.Main);

        var main = Make("Main", 0);
        // The tag wins over depth for Main only: the overlay, at 10 against 0, stays the active
        // camera.
        main.Tag = Tags.MainCamera;
        Assert.Same(main, Camera.Main);
        Assert.Same(overlay, Camera.Active);

        // A tagged camera that is off does not count, so Main falls back to the active one.
        main.Enabled = false;
        Assert.Same(overlay, Camera.Main);
    }

    [Fact]
    public void TheViewIsLeftHandedWithPlusXOnTheRightOfThePicture()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        var cam = Make("Cam", 0);
        cam.Transform.Position = new Vector3(0, 2, -10);

        // The point is level with the camera and 10 in front of it, so it lands in the middle of
        // the 1280 by 720 picture, and Z gives the distance ahead.
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.Equal(640, ahead.X, 2);
        Assert.Equal(360, ahead.Y, 2);
        Assert.Equal(10, ahead.Z, 3);
        var right = cam.WorldToScreenPoint(new Vector3(1, 3, 0));
        Assert.True(right.X > 640 && right.Y > 360, $"+x and +y should show right of and above the centre, got {right}");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, -20)).Z < 0, "a point behind the camera is behind it");

        // Turned a quarter to the right the camera looks along +x; +z is then on its left.
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 2, 0)).Z > 0);
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 2, 1)).X < 640);

        // This is the way back: the middle of the picture must give a ray from the camera along
        // its view, which is now +x. The direction is compared with a small tolerance because the
        // rotation is rounded.
        var (origin, direction) = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.Equal(cam.Transform.Position, origin);
        Assert.True(Vector3.Distance(Vector3.UnitX, direction) < 1e-4f);
    }
}
