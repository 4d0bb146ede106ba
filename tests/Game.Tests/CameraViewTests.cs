using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The follow camera in the real camp and areas: wherever the survivor can walk he is
/// seen whole, never under the read-outs along the top or the toolbelt along the bottom.</summary>
public class CameraViewTests
{
    /// <summary>The HUD that covers the view's edges: the read-outs' plates and the settings
    /// button along the top, the toolbelt's plate and its button along the bottom.</summary>
    private static readonly string[] Strips =
    {
        "Interface/Hud/HealthPlate", "Interface/Hud/MoneyPlate", "Interface/Hud/SettingButton",
        "Interface/Hud/IngameUI/GoalsPlate", "Interface/Hud/Toolbelt/Plate", "Interface/Hud/Toolbelt/ToolbeltButton",
    };

    private const float StepX = 0.25f;
    private const float StepY = 0.1f;

    private static readonly (float X, float Y)[] Capsule = { (-0.18f, 0f), (0.18f, 0f), (-0.18f, 0.2f), (0.18f, 0.2f), (0f, 0.1f) };

    /// <summary>What hides the survivor on this frame's view, or null when he is seen whole.</summary>
    private static string? Hiding(Harness h)
    {
        var p = h.Player;
        var figure = ScreenBox.OfTree(p.PC!, h.Find("Player/PlayerImage"), r => r.sortingLayer == SortingLayers.Figures);
        Assert.False(figure.IsNone);
        if (figure.Left < 0 || figure.Top < 0 || figure.Right > Input.ScreenWidth || figure.Bottom > Input.ScreenHeight)
        {
            return $"the screen's edge: {figure}";
        }

        var ui = h.Controller.UICamera!;
        foreach (var path in Strips)
        {
            var strip = ScreenBox.OfTree(ui, h.Find(path));
            if (strip.Overlaps(figure))
            {
                return $"{path} {strip} over {figure}";
            }
        }

        return null;
    }

    [Theory]
    [InlineData(Key.S)]
    [InlineData(Key.A)]
    [InlineData(Key.D)]
    public void Walking_from_the_camps_start_to_its_wall_keeps_the_survivor_in_sight(Key key)
    {
        var h = new Harness().LoadCamp();
        h.Input.Key(key, true);
        var last = h.Player.Transform.Position;
        int still = 0;

        // Until he stands against something, and a second more for the view to settle.
        for (int frame = 0; frame < 400 && still < 30; frame++)
        {
            h.Step();
            string? hiding = Hiding(h);
            Assert.True(hiding == null, $"frame {frame}: hidden by {hiding}");
            var now = h.Player.Transform.Position;
            still = Vector3.Distance(now, last) < 0.001f ? still + 1 : 0;
            last = now;
        }

        Assert.Equal(30, still);
    }

    public static TheoryData<string?> Areas() => new() { null, "AreaStreet", "AreaWarehouse", "AreaPark", "AreaParking", "AreaClinic", "AreaRooftop" };

    /// <summary>Every spot whose walls leave room for his feet, with the view settled on him:
    /// the camp (no area) and each combat area, entered the way a stage enters it.</summary>
    [Theory]
    [MemberData(nameof(Areas))]
    public void Every_spot_the_survivor_can_stand_on_is_in_sight_clear_of_the_hud(string? areaId)
    {
        var h = new Harness().LoadCamp();
        var m = h.Manager;
        if (areaId != null)
        {
            m.areas = new[] { GameContent.Library.GetTemplate(areaId, h.World) };
            m.areaId = -1;
            m.StartRoutine(m.ChangeArea());
            for (int i = 0; i < 300 && m.areaId != 0; i++)
            {
                h.Step();
            }

            Assert.Equal(0, m.areaId);
            h.Step();
        }

        var survivor = h.Player.Transform;
        var rig = h.Player.playerCamera!;
        var hits = new List<Collider>();
        bool Walkable(float x, float y) => Capsule.All(c =>
        {
            h.World.Physics.OverlapPoint(new Vector2(x + c.X, y + c.Y), hits);
            return !hits.Any(w => !w.isTrigger && w.Object.Name == SceneNames.Walls);
        });

        // Every spot reached from where he stands, a small step at a time, in reach of the view.
        float x0 = m.minX - 7f, y0 = m.minY - 4f;
        int columns = (int)((m.maxX + 7f - x0) / StepX) + 1, rows = (int)((m.maxY + 4f - y0) / StepY) + 1;
        var start = survivor.Position;
        var seen = new bool[columns, rows];
        var open = new Queue<(int I, int J)>();
        open.Enqueue(((int)MathF.Round((start.X - x0) / StepX), (int)MathF.Round((start.Y - y0) / StepY)));
        var failures = new List<string>();
        int spots = 0;
        while (open.Count > 0)
        {
            var (i, j) = open.Dequeue();
            float x = x0 + (i * StepX), y = y0 + (j * StepY);
            if (i < 0 || j < 0 || i >= columns || j >= rows || seen[i, j] || !Walkable(x, y))
            {
                continue;
            }

            seen[i, j] = true;
            spots++;
            survivor.Position = new Vector3(x, y, start.Z);
            rig.Transform.Position = new Vector3(x, y, -10f);
            rig.Update();
            string? hiding = Hiding(h);
            if (hiding != null && failures.Count < 5)
            {
                failures.Add($"({x:0.00}, {y:0.00}): {hiding}");
            }

            open.Enqueue((i + 1, j));
            open.Enqueue((i - 1, j));
            open.Enqueue((i, j + 1));
            open.Enqueue((i, j - 1));
        }

        Assert.True(spots > 1000, $"only {spots} spots to stand on");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
