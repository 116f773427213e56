using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Tests.Bus;

/// <summary>
/// Every route can be completed: the bot drives each level from OK to the complete panel, opening the door at
/// every stop, and the level's key is stored. The twenty levels are spread over four classes so they run side by side.
/// </summary>
public static class BusRoutes
{
    /// <summary>The route alone is driven here (the town's traffic has tests of its own, and one route is driven through it below).</summary>
    public static void Complete(int level, bool traffic = false)
    {
        using var bot = new BusBot(level, beforeLevel: () => Busline.Game.World.CityTraffic.On = traffic);
        if (traffic)
        {
            bot.Helpers.Add(BusBot.GiveWayToCars);
        }
        bot.Helpers.Add(BusBot.TakeFreeRefill);
        bot.Helpers.Add(BusBot.CloseAds);
        bot.Start();
        var done = bot.Run();
        Assert.True(done, bot.Where());
        Assert.Equal(1, Prefs.GetInt(Keys.Level(level)));
        Assert.Equal(bot.Guide.Legs.Count - 1, bot.DoorsOpened);
    }
}

public class BusRoutes1To5
{
    [Fact]
    public void TheBotCompletesTheFifthRouteThroughTheTownsTraffic() => BusRoutes.Complete(5, traffic: true);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheBotCompletesTheRoute(int level) => BusRoutes.Complete(level);
}

public class BusRoutes6To10
{
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void TheBotCompletesTheRoute(int level) => BusRoutes.Complete(level);
}

public class BusRoutes11To15
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void TheBotCompletesTheRoute(int level) => BusRoutes.Complete(level);
}

public class BusRoutes16To20
{
    [Theory]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    public void TheBotCompletesTheRoute(int level) => BusRoutes.Complete(level);
}
