/*
 * Loads a scene headless, finds the labels bound to the fuel-coin key, hidden ones included, and
 * compares the icons that share each label's parent. The garage's label is checked where the scene
 * holds a garage component.
 */
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;
using Busline.Game.Garage;
using Busline.Game.Menus;
using Busline.Tests.Support;

namespace Busline.Tests.Bus;

/// <summary>The two balances never look alike: fuel coins beside the fuel can, the garage's coins beside the coin.</summary>
public class FuelCoinsLookTests
{
    /// <summary>
    /// Looks at the direct children of the label's parent; those without an image or a texture drop
    /// out. The label must have a parent.
    /// </summary>
    private static Texture2D?[] IconsBeside(Text label) =>
        label.Transform.Parent!.Children.Select(c => c.GameObject.GetComponent<Image>()?.Texture).Where(t => t is not null).ToArray();

    [Theory]
    [InlineData(SceneNames.Selection, 1)]
    [InlineData(SceneNames.GamePlayScene, 3)] // the empty-tank panel, the fuel stop and the buy dialog
    [InlineData(SceneNames.Garage, 0)]
    [InlineData(SceneNames.MainMenu, 0)]
    public void EveryFuelCoinBalanceShowsTheFuelCanAndTheGaragesShowsTheCoin(string scene, int fuelReadouts)
    {
        using var dir = new TempDir();
        levelPlay.LevelNo1 = 1;
        using var host = GameHost.StartIn(dir, scene);
        var fuel = GameObject.FindObjectsOfType<StoredNumberLabel>(includeInactive: true).Where(l => l.Key == Keys.TotalCoins).ToArray();
        // Assert.All passes on an empty array, so the count comes first: a game scene without
        // readouts fails here with 0 against 3.
        Assert.Equal(fuelReadouts, fuel.Length);
        Assert.All(fuel, l =>
        {
            Assert.Contains(Icons.Get(Icon.FuelCan), IconsBeside(l.Label!));
            Assert.DoesNotContain(Icons.Get(Icon.Coin), IconsBeside(l.Label!));
        });
        if (GameObject.FindObjectOfType<garage>(includeInactive: true) is { } store)
        {
            Assert.Contains(Icons.Get(Icon.Coin), IconsBeside(store.TotalCoins!));
            Assert.DoesNotContain(Icons.Get(Icon.FuelCan), IconsBeside(store.TotalCoins!));
        }
    }
}
