using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;

namespace Blinker.Tests.Rendering;

/// <summary>The engine's list of enabled renderers through the churn of pooled traffic: switched in any order, copied, destroyed.</summary>
public class RendererListTests
{
    [Fact]
    public void The_list_holds_exactly_the_enabled_renderers_whatever_order_they_switch_in()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = true, RethrowHookExceptions = true });
        var list = RenderRegistry.Current.Renderers.All;
        var before = list.ToHashSet();
        var objects = Enumerable.Range(0, 8).Select(i => new SceneObject("part " + i)).ToList();
        var renderers = objects.Select(o => o.AddComponent<MeshRenderer>()).ToList();
        var chance = new Random(3);
        for (int round = 0; round < 200; round++)
        {
            var o = objects[chance.Next(objects.Count)];
            if (chance.Next(3) == 0) renderers[objects.IndexOf(o)].Enabled ^= true;
            else o.SetActive(!o.ActiveSelf);
            var expected = renderers.Where(r => r.IsActiveAndEnabled).Concat(before).ToHashSet();
            Assert.Equal(expected.Count, list.Count);
            Assert.True(expected.SetEquals(list));
        }
        // A copy of a listed renderer is listed on its own; destroying the original leaves the copy.
        foreach (var o in objects) o.SetActive(true);
        foreach (var r in renderers) r.Enabled = true;
        var copy = SceneObject.Instantiate(objects[0]);
        Assert.Equal(before.Count + 9, list.Count);
        SceneObject.DestroyImmediate(objects[0]);
        Assert.Equal(before.Count + 8, list.Count);
        Assert.Contains(copy.GetComponent<MeshRenderer>()!, list);
    }
}
