using System.Runtime.CompilerServices;
using Blinker.Platform.Engine.Particles;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>The enabled renderers, cameras, lights and particle systems of one engine, so drawing never walks the scene.</summary>
internal sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<GameEngine, RenderRegistry> All = new();

    public readonly CullGrid Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<ParticleSystem> Particles = new();

    public static RenderRegistry Of(GameEngine engine) => All.GetValue(engine, static _ => new RenderRegistry());
    public static RenderRegistry Current => Of(GameEngine.Current);

    public static void Add<T>(List<T> list, T item) where T : class { if (!list.Contains(item)) list.Add(item); }

    public static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        // Order does not matter for drawing; swap-remove keeps this cheap for thousands of renderers.
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }
}
