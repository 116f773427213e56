/*
 * Pins the exact text of the keys that settings are stored under, because a value saved under one
 * spelling is not found under another.
 */
using Busline.Game.Core;

namespace Busline.Tests.Core;

public class KeysTests
{
    [Theory]
    [InlineData(1, "level1", "NewLevel1")]
    [InlineData(7, "level7", "NewLevel7")]
    [InlineData(20, "level20", "NewLevel20")]
    public void LevelKeysAreThePrefixAndThePlainNumber(int n, string bus, string parking)
    {
        Assert.Equal(bus, Keys.Level(n));
        Assert.Equal(parking, Keys.NewLevel(n));
    }

    [Theory]
    [InlineData(0, "ButtonX0", "ButtonX00", "ButtonRY0", "t00", "s0")]
    [InlineData(9, "ButtonX9", "ButtonX99", "ButtonRY9", "t99", "s9")]
    public void LayoutKeysRepeatTheControlDigitForTheirFlags(int k, string x, string saved, string defaultY, string alphaSaved, string scale)
    {
        Assert.Equal(x, Keys.Layout.X(k));
        Assert.Equal(saved, Keys.Layout.Saved(k));
        Assert.Equal(defaultY, Keys.Layout.DefaultY(k));
        Assert.Equal(alphaSaved, Keys.Layout.AlphaSaved(k));
        Assert.Equal(scale, Keys.Layout.Scale(k));
        // Controls are numbered by a single digit. Beyond that keys would collide: "ButtonX11"
        // would be both control 11's position and control 1's flag.
        Assert.Throws<ArgumentOutOfRangeException>(() => Keys.Layout.X(10));
    }
}
