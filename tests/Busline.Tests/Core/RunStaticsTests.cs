/*
 * Guards against static state leaking from one run of the game into the next. Two tests scan the
 * game assembly by reflection and demand that classes with changeable statics or static
 * collections are registered with RunStatics, unless the field is marked as shared. The last test
 * plays a real run, ends it and compares the registered fields with their launch values.
 * Registration happens in static constructors, so the scans run a class's constructor before
 * asking about it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Busline.Engine;
using Busline.Game;
using Busline.Game.Ads;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Tests.Support;

namespace Busline.Tests.Core;

public class RunStaticsTests
{
    /// <summary>Every class of the game with a static it can change, by the static's name.</summary>
    private static IEnumerable<(Type Owner, FieldInfo Field)> ChangeableStaticsOfTheGame()
        => typeof(BuslineGame).Assembly.GetTypes()
            .Where(static t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.ContainsGenericParameters)
            .SelectMany(static t => RunStatics.ChangeableStatics(t)
                .Where(static f => !f.IsDefined(typeof(SharedAcrossRunsAttribute), false))
                .Select(f => (t, f)));

    [Fact]
    public void EveryChangeableStaticOfTheGameIsRegistered()
    {
        var forgotten = new List<string>();
        foreach (var (owner, field) in ChangeableStaticsOfTheGame())
        {
            RuntimeHelpers.RunClassConstructor(owner.TypeHandle); // registration happens here
            // Running a class constructor again does nothing, so a class with several such fields
            // can safely come up once for each.
            if (!RunStatics.IsRegistered(owner))
            {
                forgotten.Add(owner.FullName + "." + field.Name);
            }
        }
        Assert.True(forgotten.Count == 0,
            "These statics are not put back for a new run; register their class in its static constructor " +
            "(RunStatics.Register(typeof(X))) or mark a cache [SharedAcrossRuns]: " + string.Join(", ", forgotten));
    }

    [Fact]
    public void EveryStaticCollectionOfTheGameIsACacheOrEmptiedForANewRun()
    {
        var kept = new List<string>();
        foreach (var (owner, field) in StaticCollectionsOfTheGame())
        {
            RuntimeHelpers.RunClassConstructor(owner.TypeHandle);
            // Being registered is not enough here. A readonly collection keeps the same reference
            // throughout, so putting back the launch value would leave its items in place; only a
            // reset step can empty it.
            if (!RunStatics.HasOwnReset(owner))
            {
                kept.Add(owner.FullName + "." + field.Name);
            }
        }
        Assert.True(kept.Count == 0,
            "These static collections keep what a run put in them: mark a cache [SharedAcrossRuns], or empty it in a " +
            "reset step (RunStatics.Register(typeof(X), static () => Items.Clear())): " + string.Join(", ", kept));
    }

    /// <summary>Static fields holding a collection (not an array: arrays of the game are tables), readonly ones included.</summary>
    private static IEnumerable<(Type Owner, FieldInfo Field)> StaticCollectionsOfTheGame()
        => typeof(BuslineGame).Assembly.GetTypes()
            .Where(static t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.ContainsGenericParameters)
            .SelectMany(static t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(static f => !f.IsLiteral && !f.FieldType.IsArray && !f.IsDefined(typeof(SharedAcrossRunsAttribute), false)
                    && (typeof(System.Collections.ICollection).IsAssignableFrom(f.FieldType)
                        || f.FieldType.GetInterfaces().Any(static i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))))
                .Select(f => (t, f)));

    [Fact]
    public void AfterMenusAndALevelANewRunStartsFromTheLaunchValues()
    {
        using var dir = new TempDir();
        // A block, not a using declaration, because the run must end before the statics are
        // compared. Both hosts share the directory, so stored prefs carry over while statics must
        // not.
        using (var host = GameHost.StartIn(dir, SceneNames.LevelPlay))
        {
            host.Click("Levels/Level1");
            host.Seconds(1.2);
            Assert.Equal(SceneNames.GamePlayScene, host.SceneName);
            host.Get("GameController").GetComponent<GameControl>()!.okButon();
            host.Seconds(1);
            // Set by hand so that the run leaves marks on the statics whatever the level itself
            // did in that second.
            trigger.count = 2;
            trigger.isMove = true;
            GameConstants.tapsDone = 3;

            // The run has left its marks on the statics.
            var changed = RunStatics.LaunchValues().Where(static v => !SameAsLaunch(v.Field, v.LaunchValue)).Select(static v => v.Field.Name).ToList();
            // Without proof that the run changed something, the empty list after it would say
            // nothing about the reset.
            Assert.Contains(nameof(ChosenLevel.Bus), changed);
            Assert.Contains(nameof(maincontroller.dmusic), changed);
            Assert.Contains(nameof(GameConstants.tapsDone), changed);
            Assert.Contains(nameof(MarloAdsManager.instance), changed);
        }

        // The run has ended: everything registered is back at its launch value.
        var left = RunStatics.LaunchValues().Where(static v => !SameAsLaunch(v.Field, v.LaunchValue))
            .Select(static v => v.Field.DeclaringType!.Name + "." + v.Field.Name).ToList();
        Assert.Empty(left);

        // And the next run plays as a fresh one does: the first main menu of the run turns sound back on.
        using (var host = GameHost.StartIn(dir, SceneNames.MainMenu))
        {
            // The first run opened level 1, so 0 here shows that its choice did not carry over.
            Assert.Equal(0, levelPlay.LevelNo1);
            Assert.Null(AppOpenHoldOff.Current);
            Assert.True(maincontroller.dmusic);
            Assert.Equal(1, Prefs.GetInt(Keys.Sound));
        }
    }

    private static bool SameAsLaunch(FieldInfo field, object? launch)
    {
        var now = field.GetValue(null);
        // GetValue boxes value types, so two equal numbers are different objects and need Equals;
        // strings are compared by content too. Other references must be the very same object, so
        // an equal but new instance counts as changed.
        return field.FieldType.IsValueType || field.FieldType == typeof(string) ? Equals(now, launch) : ReferenceEquals(now, launch);
    }
}
