/*
 * Steps the camp through the camera's tourFrames and records the greatest height the view reaches
 * on the way to firstStartDoor. The three cases differ in whether a weapon save exists beforehand
 * and whether Space goes down at frame 10. Only the case with neither expects the door framed and
 * the camera above the camp's maxY. After 120 more steps, all three must have the view back inside
 * the camp's bounds.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The first start's look at the exit door before the view goes to the survivor.</summary>
public class CameraTourTests
{
    private static PlayerCamera Camera(Harness h) => h.World.FindComponent<PlayerCamera>()!;

    [Theory]
    [InlineData(false, -1)]
    [InlineData(false, 10)]
    [InlineData(true, -1)]
    public void The_first_start_frames_the_door_clear_of_the_bar_until_a_press_and_later_starts_do_not(bool saved, int pressAt)
    {
        var files = new MemoryUserFiles("/data");
        if (saved)
        {
            // The file must be there before the Harness loads the camp; a single byte is enough to
            // make the start a later one.
            Assert.True(files.Write(SaveFiles.WeaponPath(files), new byte[] { 1 }).Ok);
        }

        var h = new Harness(files: files).LoadCamp();
        var camera = Camera(h);
        var door = camera.firstStartDoor!.Position;
        float highest = float.MinValue;
        for (int i = 0; i < camera.tourFrames; i++)
        {
            if (i == pressAt)
            {
                h.Input.Enqueue(new InputEvent(h.World.Frame, InputEventKind.Key) { Key = Key.Space, Down = true });
            }

            h.Step();
            highest = MathF.Max(highest, camera.Transform.Position.Y);
            if (i == pressAt)
            {
                Assert.Equal(0, camera.TourLeft);
            }
        }

        float viewTop = highest + 3.75f - camera.hudTop;
        bool framed = viewTop >= door.Y + camera.doorReach - 0.25f;
        Assert.Equal(!saved && pressAt < 0, framed);
        Assert.Equal(saved || pressAt >= 0, highest <= h.Manager.maxY + 0.01f);

        // Over or never on, the view is back on the survivor within the camp's bounds.
        h.Step(120);
        Assert.Equal(0, camera.TourLeft);
        Assert.InRange(camera.Transform.Position.Y, h.Manager.minY - 0.01f, h.Manager.maxY + 0.01f);
    }
}
