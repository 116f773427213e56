/*
 * Checks the table of quality levels and how the current level is set, clamped and reset. The
 * current level is reached through static members, so the tests that change it first start a small
 * host on a temporary directory and dispose it afterwards. The comparison of levels only reads the
 * table and needs no host.
 */
using Busline.Engine;
using Busline.Tests.Support;

namespace Busline.Tests.Rendering;

public class QualitySettingsTests
{
    [Theory]
    [InlineData(0, "Very Low")]
    [InlineData(1, "Low")]
    [InlineData(2, "Medium")]
    [InlineData(3, "High")]
    [InlineData(4, "Very High")]
    [InlineData(5, "Ultra")]
    public void LevelsHaveTheirNames(int level, string name)
    {
        // Declared before the host so that it is disposed after it, while nothing is using the
        // directory any more.
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        QualitySettings.SetQualityLevel(level);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(name, QualitySettings.Current.Name);
        Assert.Equal(name, QualitySettings.Names[level]);
    }

    [Fact]
    public void LowMediumAndHighDifferInShadowsSmoothingAndDrawDistance()
    {
        // These are levels 1, 3 and 5, which the test above knows as Low, High and Ultra; the
        // local names are the three steps compared here, not the level names.
        var low = QualitySettings.Levels[1];
        var med = QualitySettings.Levels[3];
        var high = QualitySettings.Levels[5];

        Assert.Equal(ShadowQuality.Off, low.Shadows);
        Assert.Equal(ShadowQuality.Low, med.Shadows);
        Assert.Equal(ShadowQuality.High, high.Shadows);
        // Edges are smoothed only at the top: the game's "High" multisamples.
        Assert.True(low.AntiAliasing <= med.AntiAliasing && med.AntiAliasing < high.AntiAliasing);
        // Starts at 1 because each level is compared with the one below. Smoothing may stay equal
        // between neighbours, while draw distance further down must strictly grow.
        for (var i = 1; i < QualitySettings.Levels.Count; i++)
        {
            Assert.True(QualitySettings.Levels[i].AntiAliasing >= QualitySettings.Levels[i - 1].AntiAliasing);
        }
        Assert.True(med.ShadowDistance < high.ShadowDistance);
        for (var i = 1; i < QualitySettings.Levels.Count; i++)
        {
            Assert.True(QualitySettings.Levels[i].DrawDistance > QualitySettings.Levels[i - 1].DrawDistance);
            // Detailed versions of things are kept at least as far at every higher level.
            Assert.True(QualitySettings.Levels[i].LodBias >= QualitySettings.Levels[i - 1].LodBias);
        }
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(6, 5)]
    [InlineData(int.MaxValue, 5)]
    public void LevelsOutOfRangeAreClampedAndEachRunStartsAtTheDefault(int asked, int expected)
    {
        using var dir = new TempDir();
        // The inner block ends the first run before the next begins. The second run uses the same
        // directory, so it also shows that the chosen level is not carried over through saved
        // files.
        using (var host = new TestGame().Scene("a", () => { }).Start(dir))
        {
            Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
            // Values below the range go to 0 and values above it to 5, without an exception, even
            // for int.MaxValue.
            QualitySettings.SetQualityLevel(asked);
            Assert.Equal(expected, QualitySettings.GetQualityLevel());
        }
        using var next = new TestGame().Scene("a", () => { }).Start(dir);
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
    }
}
