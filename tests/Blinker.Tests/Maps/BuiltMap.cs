using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;

namespace Blinker.Tests.Maps;

/// <summary>A shipped map built into a headless engine and stepped once, so its colliders and behaviours are live.</summary>
internal static class BuiltMap
{
    public static (RoadNetwork Net, SceneObject Root) Load(GameEngine engine, string scene)
    {
        var net = new WorldContent().Network(scene)!;
        engine.Scenes.Register(scene, _ => MapSceneBuilder.Build(net));
        engine.Scenes.LoadSceneNow(scene);
        engine.Step(1, 1f / 60f);
        return (net, SceneObject.Find(scene)!);
    }
}
