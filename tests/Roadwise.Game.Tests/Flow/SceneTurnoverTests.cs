/*
 * Plays scenes in a headless game and checks that a scene which has been left is really gone. Two
 * tests keep only weak references to a scene's objects, load another scene, force a collection and
 * name whatever is still alive. A third compares object counts of the render and physics worlds
 * before and after round trips. The game's scenes have to be registered with the host's loop
 * before the first load. The methods that touch scene objects return before the collector runs,
 * and hand back weak references only.
 */
using System.Runtime.CompilerServices;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Controls;
using Roadwise.Game.Menu;
using Roadwise.Game.Scenes;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Flow;

/// <summary>
/// Leaving a play scene for the menu must let it go: a static cache or an event registration that still
/// holds a destroyed object keeps its whole scene alive, and a hundred loads then add up.
/// </summary>
public sealed class SceneTurnoverTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose()
    {
        // The world is closed before its folder is removed. A folder that can't be deleted because
        // of an IOException is left behind rather than failing the test.
        game.Host.Dispose();
        try { Directory.Delete(game.DataDir, recursive: true); } catch (IOException) { }
    }

    private HeadlessHost Host => game.Host;

    private void LoadAndPlay(int scene, int frames = 30)
    {
        Host.Load(scene);
        Host.Step(frames);
        Assert.Equal(scene, SceneManager.ActiveBuildIndex);
    }

    [Theory]
    [InlineData(FreeDriveScenes.City)]
    [InlineData(FreeDriveScenes.Drift)]
    [InlineData(FreeDriveScenes.Stunt)]
    [InlineData(FreeDriveScenes.Checkpoint)]
    public void APlaySceneLeftForTheMenuIsCollected(int scene)
    {
        GameScenes.Register(Host.Loop);
        LoadAndPlay(GameScenes.MenuScene);
        var held = PlayAndRemember(scene);
        LoadAndPlay(GameScenes.MenuScene, frames: 2);
        AssertCollected(held, "after the menu loaded");
    }

    [Fact]
    public void TheMenuLeftForAPlaySceneIsCollected()
    {
        GameScenes.Register(Host.Loop);
        var held = MenuAndRemember();
        LoadAndPlay(FreeDriveScenes.Drift, frames: 2);
        AssertCollected(held, "in the drift scene");
    }

    /// <summary>
    /// Kept out of line because an inlined body could leave the menu's objects in temporaries of
    /// the test's own frame, where the collector would count them as reachable.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<(string Name, WeakReference Ref)> MenuAndRemember()
    {
        LoadAndPlay(GameScenes.MenuScene);
        return [("the menu registry", new WeakReference(UIMenu.instance!)), ("the main menu", new WeakReference(MainMenu.instance!)),
                ("the garage", new WeakReference(Garage.instance!))];
    }

    private static void AssertCollected(List<(string Name, WeakReference Ref)> held, string when)
    {
        // Finalizers run between the two passes, so whatever they let go of is reclaimed by the
        // second pass before the references are read.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = held.Where(h => h.Ref.IsAlive).Select(h => h.Name).ToList();
        Assert.True(alive.Count == 0, $"still reachable {when}: " + string.Join(", ", alive));
    }

    // Not inlined, so no local of this frame keeps the scene reachable while the test collects.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<(string Name, WeakReference Ref)> PlayAndRemember(int scene)
    {
        LoadAndPlay(scene);
        var held = new List<(string, WeakReference)>();
        void Hold(string name, object? o)
        {
            // A lookup that finds nothing has to fail here: a weak reference to null reads as dead
            // and would pass for a collected object.
            Assert.NotNull(o);
            held.Add((name, new WeakReference(o)));
        }
        Hold("the map", Host.FindObjectOfType<MapInfo>());
        Hold("the player's car", Host.Find("PlayerCar"));
        Hold("the camera", Camera.Main);
        Hold("the controls", Host.FindObjectOfType<KeyboardDriving>());
        var shown = RenderWorld.Current!.Renderers;
        // The map's merged meshes are kept for the next visit on purpose; the renderers showing them go.
        Hold("the renderer of the largest mesh", shown.MaxBy(r => r.Mesh?.VertexCount ?? 0));
        if (scene == FreeDriveScenes.City) Hold("the traffic", Host.FindObjectOfType<TrafficSpawner>());
        return held;
    }

    [Fact]
    public void RoundTripsLeaveTheWorldsRegistriesAsTheyWere()
    {
        GameScenes.Register(Host.Loop);
        LoadAndPlay(GameScenes.MenuScene);
        LoadAndPlay(FreeDriveScenes.City);
        LoadAndPlay(GameScenes.MenuScene);
        // The baseline is taken after one full visit to the city, so whatever a first visit sets
        // up once is already counted and only growth from later trips shows.
        var first = Registries();
        foreach (int scene in (int[])[FreeDriveScenes.City, FreeDriveScenes.Drift, FreeDriveScenes.City])
        {
            LoadAndPlay(scene);
            LoadAndPlay(GameScenes.MenuScene);
        }
        Assert.Equal(first, Registries());
        // Nothing the world draws or simulates belongs to a scene that has gone.
        Assert.All(RenderWorld.Current!.Renderers, r => Assert.False(r.IsDestroyed, $"{r.GameObject.Name} is destroyed but still drawn"));
    }

    /// <summary>
    /// Reads the current worlds at the moment of the call. Tuples compare by value, so one equality
    /// check covers the five counts.
    /// </summary>
    private static (int Renderers, int Cameras, int Lights, int Bodies, int Statics) Registries()
    {
        var world = RenderWorld.Current!;
        var physics = PhysicsWorld.Current;
        return (world.Renderers.Count, world.Cameras.Count, world.Lights.Count, physics.BodyCount, physics.StaticColliderCount);
    }
}
