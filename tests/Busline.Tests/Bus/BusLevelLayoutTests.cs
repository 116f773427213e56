using Busline.Engine;
using Busline.Game;
using Busline.Game.Core;
using Busline.Tests.Support;

namespace Busline.Tests.Bus;

/// <summary>What a bus level's screen shows at once never lies over itself.</summary>
public class BusLevelLayoutTests
{
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    private static Rect ScreenRect(GameObject go) => go.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// The job panel at a level's start leaves the fuel gauge, its button, the health bar with its three marks,
    /// the minimap and every control of the driving screen in view.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(1920, 1080, 5)]
    [InlineData(1280, 720, 19)]
    [InlineData(1920, 1080, 20)]
    public void TheJobPanelCoversNoGaugeAndNoControl(int width, int height, int level)
    {
        using var dir = new TempDir();
        using var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dir.Path, Seed = 1, StartScene = SceneNames.GamePlayScene, Game = BuslineGame.AtLevel(SceneNames.GamePlayScene, level),
            ScreenWidth = width, ScreenHeight = height,
        });
        host.Frames(3);
        var job = GameObject.FindObjectsOfType<RectTransform>().Single(r => r.GameObject.Name == "Panel" && r.GameObject.Transform.Parent!.GameObject.Name.StartsWith("Job", StringComparison.Ordinal)).GameObject;
        var panel = ScreenRect(job);
        var covered = new List<string>();
        foreach (var name in new[] { "FuelGauge", "FuelStopButton", "Health", "MinimapFrame" })
        {
            var shown = GameObject.Find(name);
            Assert.NotNull(shown);
            if (Overlap(panel, ScreenRect(shown!)))
            {
                covered.Add(name);
            }
        }
        foreach (var hurt in GameObject.FindObjectsOfType<RectTransform>().Where(r => r.GameObject.Name.StartsWith("Hurt", StringComparison.Ordinal)))
        {
            if (Overlap(panel, hurt.ScreenRect))
            {
                covered.Add(hurt.GameObject.Name);
            }
        }
        foreach (var button in GameObject.FindObjectsOfType<Button>())
        {
            if (!Under(button.Transform, job.Transform) && Overlap(panel, ScreenRect(button.GameObject)))
            {
                covered.Add(button.GameObject.Name);
            }
        }
        Assert.Empty(covered);
    }

    /// <summary>
    /// The dialogs that can be up at once (a fuel dialog left open under the pause, complete or fail panel, a
    /// notice over the empty-tank panel) are solid, so the one underneath never shows through.
    /// </summary>
    [Fact]
    public void DialogsThatCanStackAreSolid()
    {
        using var dir = new TempDir();
        using var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dir.Path, Seed = 1, StartScene = SceneNames.GamePlayScene, Game = BuslineGame.AtLevel(SceneNames.GamePlayScene, 2),
        });
        host.Frames(2);
        foreach (var name in new[] { "PauseDialog", "CompletePanel", "FailPanel", "OutOfFuelPanel", "FuelStopDialog", "BuyFuelDialog", "FuelCoinsNotice", "NoInternetDialog", "OutOfFuelFailed" })
        {
            var dialog = GameObject.FindObjectsOfType<RectTransform>(includeInactive: true).Single(r => r.GameObject.Name == name).GameObject;
            Assert.Equal(1f, dialog.Transform.Find("Panel/Fill")!.GameObject.GetComponent<Image>()!.Color.A);
        }
    }
}
