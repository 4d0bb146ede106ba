using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

public sealed class CameraTests
{
    private static (World World, PlayerCamera Camera, Transform Survivor, IngameManager Manager) Rig(float minX = -100, float maxX = 100, float minY = -100, float maxY = 100)
    {
        var world = new World(Services.CreateHeadless());
        var manager = world.CreateObject("Manager").AddComponent<IngameManager>();
        (manager.minX, manager.maxX, manager.minY, manager.maxY) = (minX, maxX, minY, maxY);
        var survivor = world.CreateObject("Survivor").Transform;
        var rig = new SceneObject("CameraRig");
        new SceneObject("View").Transform.SetParent(rig.Transform, keepWorld: false);
        var camera = rig.AddComponent<PlayerCamera>();
        camera.player = survivor;
        world.Attach(rig, asRoot: true);
        return (world, camera, survivor, manager);
    }

    [Fact]
    public void ThePulseEasesBackToExactlyOneAndTheShakeToZero()
    {
        var (world, camera, _, _) = Rig();
        world.Step(1);
        camera.AttackZoomIn();
        camera.ShakeScreen();
        var view = camera.cameraPosition!;

        var scales = new List<float>();
        var offsets = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            world.Step(1);
            scales.Add(camera.Transform.LocalScale.X);
            offsets.Add(view.LocalPosition.X);
        }

        Assert.Equal(0.9933f, scales[0], 4);
        Assert.Equal(0.9966f, scales[1], 4);
        Assert.Equal(1f, scales[2]);
        Assert.Equal(Vector3.One, camera.Transform.LocalScale);
        Assert.Equal(new[] { -0.05f, 0.05f, -0.05f, 0.05f, -0.05f, 0f }, offsets.Select(o => MathF.Round(o, 4)));
        Assert.Equal(Vector3.Zero, view.LocalPosition);
    }

    [Fact]
    public void RapidFireKeepsTheScaleBetweenPulseAndRest()
    {
        var (world, camera, _, _) = Rig();
        for (int i = 0; i < 10; i++)
        {
            camera.AttackZoomIn();
            world.Step(2);
            Assert.InRange(camera.Transform.LocalScale.X, 0.99f, 1f);
        }

        world.Step(1);
        Assert.Equal(Vector3.One, camera.Transform.LocalScale);
    }

    [Theory]
    [InlineData(3f, 2f, -100f, 100f, 5f, 0f, 3f, 0f)]     // crossed bounds: the last test, minX, wins
    [InlineData(-5f, 5f, -1f, 1f, 8f, 2.5f, 5f, 1f)]      // clamped right and top
    [InlineData(-5f, 5f, -1f, 1f, -8f, -2f, -5f, -1f)]    // clamped left and bottom
    [InlineData(-5f, 5f, 2f, 1f, 0f, 1f, 0f, 2f)]         // crossed in y: minY is tested after maxY
    public void TheRigStaysInsideTheAreaBounds(float minX, float maxX, float minY, float maxY, float survivorX, float survivorY, float expectedX, float expectedY)
    {
        var (world, camera, survivor, _) = Rig(minX, maxX, minY, maxY);
        survivor.Position = new Vector3(survivorX, survivorY, 0f);
        world.Step(200);
        Assert.Equal(expectedX, camera.Transform.Position.X, 3);
        Assert.Equal(expectedY, camera.Transform.Position.Y, 3);
        Assert.Equal(-10f, camera.Transform.Position.Z);
    }

    /// <summary>The bounds keep the view in the map, but where the survivor can walk nearer the
    /// edge than the HUD leaves clear, the view gives way just enough to keep him out from
    /// under the read-outs (1.75 from the top, his height included), the toolbelt (2 from the
    /// bottom) and the sides (0.6). The view is 13.33 x 7.5.</summary>
    [Theory]
    [InlineData(0f, -4f, 0f, -2.25f)]          // below the bottom bound: 2 above the view's bottom edge
    [InlineData(0f, 4f, 0f, 2f)]               // above the top bound: 1.75 under the top edge
    [InlineData(12f, 0f, 5.933f, 0f)]          // past the right bound: 0.6 in from the side
    [InlineData(-12f, -4f, -5.933f, -2.25f)]   // a corner: both at once
    [InlineData(4f, -2.5f, 4f, -1f)]           // nearer than the HUD, but the bounds already keep him clear
    public void TheViewGivesWayPastTheBoundsToKeepTheSurvivorClearOfTheHud(float survivorX, float survivorY, float expectedX, float expectedY)
    {
        var (world, camera, survivor, _) = Rig(-5f, 5f, -1f, 1f);
        survivor.Position = new Vector3(survivorX, survivorY, 0f);
        world.Step(200);
        Assert.Equal(expectedX, camera.Transform.Position.X, 3);
        Assert.Equal(expectedY, camera.Transform.Position.Y, 3);
        Assert.Equal(-10f, camera.Transform.Position.Z);
    }

    [Fact]
    public void ASecondBlastRestartsTheShakeForSixFullSteps()
    {
        var (world, camera, _, _) = Rig();
        world.Step(1);
        var view = camera.cameraPosition!;
        camera.ShakeScreen();
        world.Step(3);
        camera.ShakeScreen();

        var offsets = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            world.Step(1);
            offsets.Add(MathF.Round(view.LocalPosition.X, 4));
        }

        Assert.Equal(new[] { -0.05f, 0.05f, -0.05f, 0.05f, -0.05f, 0f, 0f }, offsets);
        Assert.Equal(0, camera.shakeRemainTime);
    }

    [Fact]
    public void TheRigClosesInOnAStillSurvivorWithoutOvershoot()
    {
        var (world, camera, survivor, _) = Rig();
        survivor.Position = new Vector3(4f, -1.5f, 0f);
        world.Step(1);
        var first = camera.Transform.Position;
        Assert.Equal(4f / 15f, first.X, 5);
        Assert.Equal(-1.5f / 15f, first.Y, 5);
        Assert.Equal(-10f / 15f, first.Z, 5);

        float last = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            world.Step(1);
            var p = camera.Transform.Position;
            float gap = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(4f, -1.5f));
            Assert.True(gap <= last);
            Assert.InRange(p.X, 0f, 4f);
            last = gap;
        }

        // About a fifteenth of the remaining way each frame.
        Assert.True(last < 0.01f);
    }
}
