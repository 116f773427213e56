using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Core;

namespace Busline.Tests.Bus;

public class BusRouteTests
{
    public static TheoryData<int> AllLevels() => [.. Enumerable.Range(1, 20)];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void TheBotDrivesTheLevelToTheCompletePanel(int level)
    {
        using var bot = new BusBot(level);
        bot.Start();
        var done = bot.Run();
        Assert.True(done, bot.Where());
        Assert.Equal(1, Prefs.GetInt(Keys.Level(level)));
        Assert.Equal(bot.Guide.Legs.Count - 1, bot.DoorsOpened);
    }
}
