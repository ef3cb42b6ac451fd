/*
 * Covers how the per-type Instance holders find, create, keep and lose their component. Each test
 * starts a fresh GameTestBed, which resets the holders, and optionally places components in the
 * first scene before Instance is read. What happens next depends on that scene: with no component
 * one is created that outlives scene loads, with one it is adopted and dies with its scene, with
 * two an error is logged and one is chosen. Once the held component is destroyed, requests for
 * that type return null.
 */
using Kartal.Game.State;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Logging;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Tests.State;

public class SingletonTests
{
    private const string TooMany = "[Singleton] Something went really wrong - there should never be more than 1 singleton! Reopening the scene might fix it.";

    /// <summary>
    /// Builds the warning for one type name, so that a test can count the warnings of each type
    /// separately.
    /// </summary>
    private static string Destroyed(string type) =>
        "[Singleton] Instance '" + type + "' already destroyed on application quit. Won't create again - returning null.";

    [Fact]
    public void The_first_request_creates_a_named_object_that_survives_loads_and_later_requests_return_it()
    {
        var bed = GameTestBed.Start();
        bed.Table.Add(1, "Next", SceneTable.Simple(_ => { }));

        var first = HareketData.Instance;
        Assert.NotNull(first);
        Assert.Equal("(singleton) HareketData", first.SceneObject.Name);

        bed.Engine.Scenes.LoadBlocking("Next");
        bed.Host.RunFrame();
        Assert.Equal("Next", bed.Engine.Scenes.ActiveScene.Name);
        // The holder created this object itself, so replacing the scene must not destroy it.
        Assert.False(first.IsDestroyed);

        // A second component now in the scenes is not counted: the holder does not search again.
        bed.Engine.Scenes.ActiveScene.CreateObject("stray").AddComponent<HareketData>();
        Assert.Same(first, HareketData.Instance);
        Assert.Equal(0, bed.Engine.Log.Count(LogLevel.Error, TooMany));
    }

    [Fact]
    public void Two_components_in_the_scenes_log_the_error_once_and_one_of_them_is_used_from_then_on()
    {
        UserData? a = null, b = null;
        var bed = GameTestBed.Start(s =>
        {
            // The callback runs inside Start while the scene loads, so both variables are set by
            // the time Start returns.
            a = s.CreateObject("a").AddComponent<UserData>();
            b = s.CreateObject("b").AddComponent<UserData>();
        });

        var chosen = UserData.Instance;
        // Which of the two wins is left open; the test only requires that later requests return
        // the same one.
        Assert.True(ReferenceEquals(chosen, a) || ReferenceEquals(chosen, b));
        Assert.Same(chosen, UserData.Instance);
        Assert.Same(chosen, UserData.Instance);
        // Three requests but one error: the search, and with it the count, happens on the first
        // request only.
        Assert.Equal(1, bed.Engine.Log.Count(LogLevel.Error, TooMany));
        Assert.False(a!.IsDestroyed || b!.IsDestroyed);
    }

    [Fact]
    public void A_component_the_scene_carries_is_used_as_it_is_and_goes_with_its_scene()
    {
        var bed = GameTestBed.Start(s => s.CreateObject("Oyuncu").AddComponent<UserData>());
        bed.Table.Add(1, "Next", SceneTable.Simple(_ => { }));

        var found = UserData.Instance;
        Assert.NotNull(found);
        Assert.True(bed.Engine.Log.Contains(LogLevel.Information, "[Singleton] Using instance already created: Oyuncu"));

        bed.Engine.Scenes.LoadBlocking("Next");
        bed.Host.RunFrame();
        Assert.True(found.IsDestroyed);
        // The holder does not create a replacement once its adopted component went with the scene.
        Assert.Null(UserData.Instance);
    }

    [Fact]
    public void After_destruction_every_request_warns_and_returns_nothing_while_other_types_are_unaffected()
    {
        var bed = GameTestBed.Start();
        var user = UserData.Instance!;
        user.SceneObject.Destroy();

        Assert.Null(UserData.Instance);
        Assert.Null(UserData.Instance);
        // The warning is repeated for each request, so two requests give two entries.
        Assert.Equal(2, bed.Engine.Log.Count(LogLevel.Warning, Destroyed("UserData")));
        Assert.Empty(bed.Engine.Scenes.FindComponents<UserData>()); // never replaced

        // The destroyed mark belongs to one type: OdalarData can still be created after UserData
        // is gone.
        Assert.NotNull(OdalarData.Instance);
        Assert.Equal(0, bed.Engine.Log.Count(LogLevel.Warning, Destroyed("OdalarData")));
    }

    [Fact]
    public void Each_type_has_its_own_find_or_create_even_when_requested_from_several_threads()
    {
        var bed = GameTestBed.Start();
        var results = new UserData?[8];
        // Each iteration writes only its own slot, so the array needs no lock. The holder must let
        // one thread create and the others wait, or a second component would turn up below.
        Parallel.For(0, results.Length, i => results[i] = UserData.Instance);

        Assert.All(results, r => Assert.Same(results[0], r));
        Assert.Single(bed.Engine.Scenes.FindComponents<UserData>());
        Assert.NotSame(results[0]!.SceneObject, HareketData.Instance!.SceneObject);
    }
}
