using System.Runtime.CompilerServices;
using Blinker.Platform.Engine.Particles;

namespace Blinker.Platform.Engine.Rendering;

/// <summary>The enabled renderers, cameras, lights and particle systems of one engine, so drawing never walks the scene.</summary>
internal sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<GameEngine, RenderRegistry> All = new();

    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<ParticleSystem> Particles = new();

    public static RenderRegistry Of(GameEngine engine) => All.GetValue(engine, static _ => new RenderRegistry());
    public static RenderRegistry Current => Of(GameEngine.Current);

    public static void Add<T>(List<T> list, T item) where T : class { if (!list.Contains(item)) list.Add(item); }

    // Renderers come and go by the hundred as traffic is taken from its pool and given back, and lamps switch every
    // frame: each keeps its place in the list rather than the list being searched for it.
    public void Add(MeshRenderer r)
    {
        if (At(r) >= 0) return;
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    public void Remove(MeshRenderer r)
    {
        int i = At(r);
        if (i < 0) return;
        var last = Renderers[^1];
        Renderers[i] = last;
        last.RegistryIndex = i;
        Renderers.RemoveAt(Renderers.Count - 1);
        r.RegistryIndex = -1;
    }

    private int At(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0) return -1;
        if (i < Renderers.Count && ReferenceEquals(Renderers[i], r)) return i;
        // Not where it said (a copy made with its original's place, or listed by another engine): the list is the truth.
        return Renderers.IndexOf(r);
    }

    public static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        // Order does not matter for drawing; swap-remove keeps this cheap for thousands of renderers.
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }
}
