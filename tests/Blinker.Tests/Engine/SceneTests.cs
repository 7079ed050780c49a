/*
 * Exercises scene loading: background loads held back by a flag, single and additive modes,
 * persistent objects and unknown names. Each test registers builders under scene names on its own
 * engine, requests loads, steps frames so that they complete, and then looks objects up by name to
 * see which scenes are live.
 */
using System.Collections;
using Blinker.Cli;
using Blinker.Platform.Engine;

namespace Blinker.Tests.Engine;

public class SceneTests
{
    private sealed class Probe : Component
    {
        public static int Awakened;
        protected internal override void Awake() => Awakened++;
    }

    private static GameEngine NewEngine() => new(new EngineOptions { RethrowHookExceptions = true });

    [Fact]
    public void A_background_load_holds_its_scene_back_until_activation_is_allowed()
    {
        using var engine = NewEngine();
        // The counter is static and outlives an engine, so it is reset before use.
        Probe.Awakened = 0;
        engine.Scenes.RegisterRoutine("Menu", BuildSlowly);
        static IEnumerator BuildSlowly(Scene s)
        {
            new SceneObject("menu_root").AddComponent<Probe>();
            yield return null;
            // Created after the yield, so finding this object later proves that the builder ran to
            // its end and not just to its first pause.
            new SceneObject("menu_panel");
        }

        var op = engine.Scenes.LoadSceneAsync("Menu");
        op.AllowSceneActivation = false;
        // Five frames are more than the builder needs, so what holds the load at 0.9 is the
        // activation flag. Until then its objects can't be found and have not had Awake.
        engine.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, Probe.Awakened);
        Assert.Null(SceneObject.Find("menu_root"));

        var loaded = new List<string>();
        engine.Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);
        op.AllowSceneActivation = true;
        engine.Step(1);
        Assert.True(op.IsDone);
        Assert.Equal(1, Probe.Awakened);
        Assert.NotNull(SceneObject.Find("menu_panel"));
        Assert.Equal(["Menu"], loaded);
    }

    [Fact]
    public void Single_loads_replace_scenes_additive_loads_keep_them_and_persistent_objects_survive()
    {
        using var engine = NewEngine();
        engine.Scenes.Register("Gameplay", _ => new SceneObject("controller"));
        engine.Scenes.Register("map3", _ => new SceneObject("road"));
        engine.Scenes.Register("Menu", _ => new SceneObject("menu"));

        var keeper = new SceneObject("manager");
        SceneObject.DontDestroyOnLoad(keeper);
        engine.Scenes.LoadScene("Gameplay");
        // Both loads are requested before a frame runs, and both must take effect: the additive
        // one keeps what the single one before it brought in.
        engine.Scenes.LoadScene("map3", LoadSceneMode.Additive);
        engine.Step(1);
        Assert.NotNull(SceneObject.Find("controller"));
        Assert.NotNull(SceneObject.Find("road"));

        engine.Scenes.LoadScene("Menu");
        engine.Step(1);
        Assert.Null(SceneObject.Find("controller"));
        Assert.Null(SceneObject.Find("road"));
        Assert.NotNull(SceneObject.Find("menu"));
        Assert.NotNull(SceneObject.Find("manager"));

        engine.Scenes.UnloadScene("Menu");
        // No frame is stepped here: unloading removes the scene's objects from lookup before the
        // call returns.
        Assert.Null(SceneObject.Find("menu"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_load_completes_empty()
    {
        using var engine = NewEngine();
        var lines = new List<string>();
        void Listen(string l) => lines.Add(l);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting lines from later tests.
        Log.Written += Listen;
        try
        {
            var op = engine.Scenes.LoadSceneAsync("map42");
            engine.Step(2);
            Assert.True(op.IsDone);
            // A failed load still counts as done; callers can tell it from a good one by the null
            // scene.
            Assert.Null(op.Scene);
            Assert.Contains(lines, l => l.Contains("map42"));
        }
        finally { Log.Written -= Listen; }
    }
}
