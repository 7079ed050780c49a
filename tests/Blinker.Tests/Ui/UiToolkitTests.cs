/*
 * Exercises the UI toolkit and the localisation tables. The toolkit tests mostly call World for an
 * engine and a root, place widgets in reference units around the screen centre, feed pointers or
 * keys, and step the engine before reading events, rectangles or draw order; the text tests call
 * the parsers directly. The localisation tests point the static Localization at a temporary folder
 * and put the shipped folder back afterwards. Much of the state is reached through statics such as
 * UiSystem.Current, so World creates the engine before it touches them.
 */
using System.Numerics;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Ui;

public class UiToolkitTests
{
    /// <summary>
    /// The caller owns the returned engine and has to dispose it, which the tests do with a using
    /// on the first element. At the default height of 768 one reference unit equals one screen
    /// pixel.
    /// </summary>
    private static (GameEngine engine, UiRoot root) World(float w = 1366, float h = 768)
    {
        var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        UiSystem.Current.ScreenSize = new Vector2(w, h);
        var root = new SceneObject("ui").AddComponent<UiRoot>();
        return (engine, root);
    }

    /// <summary>
    /// The position is the widget's centre relative to the root: a slider 400 wide at zero spans X
    /// -200 to 200.
    /// </summary>
    private static T Widget<T>(UiRoot root, string name, Vector2 pos, Vector2 size) where T : UiWidget, new()
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = new Vector3(pos, 0);
        var w = o.AddComponent<T>();
        w.Size = size;
        return w;
    }

    /// <summary>
    /// Colours nest like a stack, and [-] returns to the colour before: in the third case "d" is
    /// green again after blue closes, and "e" has none. Bad or unclosed tags stay as text, while a
    /// stray [-] disappears. A "-" after the bar in the expected string means no colour.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-")]
    [InlineData("[FF0000]red[-] white", "red|FF0000; white|-")]
    [InlineData("a[00FF00]b[0000FF]c[-]d[-]e", "a|-;b|00FF00;c|0000FF;d|00FF00;e|-")]
    [InlineData("[nothex]x", "[nothex]x|-")]
    [InlineData("[FF0000", "[FF0000|-")]
    [InlineData("[-]stray", "stray|-")]
    public void Colour_tags_split_text_into_coloured_runs(string text, string expected)
    {
        var runs = ColorTags.Parse(text).Select(r => r.Text + "|" + (r.Color?.ToHex() ?? "-"));
        Assert.Equal(expected, string.Join(";", runs));
    }

    /// <summary>
    /// One pass is not enough for the third case: taking out the inner tag joins the rest into a
    /// new [FF0000], which has to go too. A bracket pair goes even when it is no colour, so "a [b]
    /// c" keeps two spaces, but an unclosed bracket stays.
    /// </summary>
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("[FF0000]red[-]", "red")]
    [InlineData("[[FF0000]FF0000]boom", "boom")]
    [InlineData("a [b] c", "a  c")]
    [InlineData("open [ only", "open [ only")]
    [InlineData("", "")]
    public void StripMarkup_leaves_no_tag_a_label_could_read(string typed, string expected)
    {
        var stripped = UiInput.StripMarkup(typed);
        Assert.Equal(expected, stripped);
        // The label's own parser must find nothing more to remove from the stripped text.
        Assert.Equal(stripped, ColorTags.PlainText(stripped));
    }

    [Fact]
    public void A_click_needs_press_and_release_over_the_button_and_a_drag_reports_its_moves()
    {
        var (engine, root) = World();
        using var _ = engine;
        var btn = Widget<UiButton>(root, "btn", new Vector2(100, 50), new Vector2(200, 80));
        var log = new List<string>();
        btn.Pressed += () => log.Add("press");
        btn.Released += () => log.Add("release");
        btn.Clicked += () => log.Add("click");
        btn.Dragged += d => log.Add($"drag {d.X:0},{d.Y:0}");
        var ui = UiSystem.Current;

        ui.SetPointerReference(0, new Vector2(100, 50), true);
        engine.Step(1);
        // The button spans X 0 to 200 and Y 10 to 90, so this point is still inside it and the
        // later release counts as a click. The drag is the difference from the last position, (30,
        // -10).
        ui.SetPointerReference(0, new Vector2(130, 40), true);
        engine.Step(1);
        ui.SetPointerReference(0, new Vector2(130, 40), false);
        engine.Step(1);
        Assert.Equal(["press", "drag 30,-10", "release", "click"], log);

        // Dragged off and released away from the button: no click.
        log.Clear();
        ui.SetPointerReference(0, new Vector2(100, 50), true);
        engine.Step(1);
        // This point is outside the button, but the button that took the press keeps the pointer,
        // so the drag and the release still reach it.
        ui.SetPointerReference(0, new Vector2(600, 300), true);
        engine.Step(1);
        ui.SetPointerReference(0, new Vector2(600, 300), false);
        engine.Step(1);
        Assert.Equal(["press", "drag 500,250", "release"], log);

        // Outside, disabled: nothing.
        log.Clear();
        ui.SetPointerReference(0, new Vector2(-400, 0), true);
        engine.Step(1);
        ui.SetPointerReference(0, new Vector2(-400, 0), false);
        // Disabled before the step, so the frame that handles pointer 1's press already sees the
        // button as not interactable.
        btn.Interactable = false;
        ui.SetPointerReference(1, new Vector2(100, 50), true);
        engine.Step(1);
        ui.SetPointerReference(1, new Vector2(100, 50), false);
        engine.Step(1);
        Assert.Empty(log);
    }

    [Fact]
    public void Top_most_button_takes_the_pointer_and_two_fingers_hold_two_buttons()
    {
        var (engine, root) = World();
        using var _ = engine;
        var under = Widget<UiButton>(root, "under", Vector2.Zero, new Vector2(200, 200));
        var over = Widget<UiButton>(root, "over", Vector2.Zero, new Vector2(100, 100));
        over.Depth = 5;
        var gas = Widget<UiButton>(root, "gas", new Vector2(500, -300), new Vector2(100, 100));
        int underClicks = 0, overClicks = 0;
        under.Clicked += () => underClicks++;
        over.Clicked += () => overClicks++;
        var ui = UiSystem.Current;

        // Each pointer id keeps its own button, so lifting pointer 0 clicks "over" and must leave
        // "gas" held by pointer 1.
        ui.SetPointerReference(0, Vector2.Zero, true);
        ui.SetPointerReference(1, new Vector2(500, -300), true);
        engine.Step(1);
        Assert.True(over.IsPressed);
        Assert.True(gas.IsPressed);
        Assert.False(under.IsPressed);
        ui.SetPointerReference(0, Vector2.Zero, false);
        engine.Step(1);
        Assert.Equal((0, 1), (underClicks, overClicks));
        Assert.True(gas.IsPressed);
        ui.SetPointerReference(1, new Vector2(500, -300), false);
        engine.Step(1);
        Assert.False(gas.IsPressed);
    }

    /// <summary>A panel: a card and a button under an object marked modal, shown at once.</summary>
    private static (SceneObject panel, UiButton button) Panel(UiRoot root, string name, Vector2 at)
    {
        var o = new SceneObject(name, root.Transform);
        o.AddComponent<UiModal>();
        var card = new SceneObject("card", o.Transform).AddComponent<UiSprite>();
        card.Size = new Vector2(400, 300);
        card.Transform.LocalPosition = new Vector3(at, 0);
        var b = new SceneObject("ok", o.Transform).AddComponent<UiButton>();
        b.Size = new Vector2(100, 50);
        b.Transform.LocalPosition = new Vector3(at, 0);
        return (o, b);
    }

    [Fact]
    public void A_modal_panel_draws_over_everything_under_it_and_takes_the_pointers()
    {
        var (engine, root) = World();
        using var _ = engine;
        var ui = UiSystem.Current;
        // A high-depth HUD button in the middle and one in a corner the panels do not cover.
        var hud = Widget<UiButton>(root, "hud", Vector2.Zero, new Vector2(120, 60));
        // If depth alone decided, 50 would put this button above the panels, whose widgets keep
        // their default depth.
        hud.Depth = 50;
        var corner = Widget<UiButton>(root, "corner", new Vector2(600, -330), new Vector2(80, 60));
        int hudClicks = 0, cornerClicks = 0;
        hud.Clicked += () => hudClicks++;
        corner.Clicked += () => cornerClicks++;
        // Press and release each get a frame of their own, so the UI sees both edges.
        void Click(Vector2 at)
        {
            ui.SetPointerReference(0, at, true);
            engine.Step(1);
            ui.SetPointerReference(0, at, false);
            engine.Step(1);
        }

        var (first, firstOk) = Panel(root, "first", Vector2.Zero);
        // Shifted by 60, the second button spans X 10 to 110 while the first spans -50 to 50 and
        // the HUD button -60 to 60. A click at X 30 therefore lies over all three.
        var (second, secondOk) = Panel(root, "second", new Vector2(60, 0));
        int firstClicks = 0, secondClicks = 0;
        firstOk.Clicked += () => firstClicks++;
        secondOk.Clicked += () => secondClicks++;
        engine.Step(1);
        var order = ui.DrawOrder.ToList();
        // Top and Bottom give the last and first draw index of a panel's widgets. They read the
        // captured variable, so assigning a new list to order below also updates what they see.
        int Top(SceneObject p) => order.FindLastIndex(w => w.Transform.IsChildOf(p.Transform));
        int Bottom(SceneObject p) => order.FindIndex(w => w.Transform.IsChildOf(p.Transform));
        // Whatever the depths, each panel is one block over the HUD, the later one over the earlier.
        Assert.True(order.IndexOf(hud) < Bottom(first), "the HUD button over a panel");
        Assert.True(Top(first) < Bottom(second), "two panels interleaved");
        Assert.Same(second.GetComponent<UiModal>(), ui.TopModal);

        Click(new Vector2(30, 0));     // where both panels' buttons and the HUD button overlap
        Click(new Vector2(600, -330)); // the corner, under the panels' shade of input
        // The corner button lies clear of both cards, which reach no further than X 260, and still
        // gets no click: an open modal takes pointers over the whole screen.
        Assert.Equal((0, 0, 1, 0), (hudClicks, firstClicks, secondClicks, cornerClicks));

        // Shown again, the first comes to the top; a cover that only draws stays over both and takes nothing.
        first.SetActive(false);
        first.SetActive(true);
        var fade = Widget<UiSprite>(root, "fade", Vector2.Zero, new Vector2(4000, 4000));
        var cover = fade.SceneObject.AddComponent<UiModal>();
        // The higher rank keeps the cover above panels whatever the order they were shown in, and
        // with TakesInput off the click goes on to the panel beneath.
        cover.Rank = 1;
        cover.TakesInput = false;
        engine.Step(1);
        order = ui.DrawOrder.ToList();
        Assert.True(Top(second) < Bottom(first), "the panel shown last is not on top");
        Assert.Equal(order.Count - 1, order.IndexOf(fade));
        Click(new Vector2(30, 0));
        // The same point now hits the first panel's button; the second's count stays at 1 from the
        // earlier click.
        Assert.Equal((1, 1), (firstClicks, secondClicks));

        // With every panel down, the HUD takes its pointers again.
        first.SetActive(false);
        second.SetActive(false);
        Click(Vector2.Zero);
        Click(new Vector2(600, -330));
        // The cover is still active here, so a null TopModal also shows that a modal which takes
        // no input is not counted.
        Assert.Null(ui.TopModal);
        Assert.Equal((1, 1), (hudClicks, cornerClicks));
    }

    [Theory]
    [InlineData(1366, 768)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Anchored_widgets_stick_to_the_screen_edges_at_any_aspect_ratio(float w, float h)
    {
        var (engine, root) = World(w, h);
        using var _ = engine;
        var topRight = Widget<UiSprite>(root, "tr", Vector2.Zero, new Vector2(100, 50));
        topRight.Anchor = UiAnchor.TopRight;
        // Offsets count inwards from the anchored corner: 10 from the right edge and 20 down from
        // the top.
        topRight.AnchorOffset = new Vector2(10, 20);
        var left = Widget<UiSprite>(root, "l", new Vector2(0, 33), new Vector2(60, 60));
        left.Anchor = UiAnchor.Left;
        engine.Step(1);

        // The reference height stays 768 and the width follows the aspect ratio, so the half width
        // is 512 at 1024 × 768 and about 910 at 2560 × 1080.
        float halfWidth = 768f * w / h / 2f;
        var r = topRight.RootRect;
        Assert.Equal(halfWidth - 10, r.Right, 2);
        Assert.Equal(384 - 20, r.Top, 2);
        Assert.Equal(-halfWidth, left.RootRect.Left, 2);
        // A left anchor sets only X; the Y given at creation is kept.
        Assert.Equal(33, left.Transform.LocalPosition.Y, 3);

        // On screen: the corner sits 10 reference px (times the scale) from the right edge.
        var screenCorner = root.ReferenceToScreen(new Vector2(r.Right, r.Top));
        // At a height of 1080 the scale is about 1.41, so 10 units become roughly 14 pixels.
        Assert.Equal(w - 10 * h / 768f, screenCorner.X, 1);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_reports_changes()
    {
        var (engine, root) = World();
        using var _ = engine;
        var slider = Widget<UiSlider>(root, "s", Vector2.Zero, new Vector2(400, 40));
        var values = new List<float>();
        slider.OnChange += values.Add;
        var ui = UiSystem.Current;
        ui.SetPointerReference(0, new Vector2(-100, 0), true);
        engine.Step(1);
        ui.SetPointerReference(0, new Vector2(900, 0), true);
        engine.Step(1);
        ui.SetPointerReference(0, new Vector2(900, 0), false);
        engine.Step(1);
        // X -100 is a quarter of the way from -200 to 200, and 900 is clamped to the right end.
        // Releasing at the same spot changes no value, so there is no third report.
        Assert.Equal([0.25f, 1f], values);
    }

    [Fact]
    public void Input_takes_typed_keys_up_to_its_limit_and_submits_on_enter()
    {
        var (engine, root) = World();
        using var _ = engine;
        var field = Widget<UiInput>(root, "chat", Vector2.Zero, new Vector2(300, 40));
        field.CharLimit = 4;
        string? submitted = null;
        field.Submit += s => submitted = s;
        var ui = UiSystem.Current;
        var input = InputSystem.Current;
        // Keys go to the focused field, and a click on it gives it the focus.
        ui.SetPointerReference(0, Vector2.Zero, true);
        engine.Step(1);
        ui.SetPointerReference(0, Vector2.Zero, false);
        engine.Step(1);
        Assert.True(field.IsFocused);
        // The first four keys fill the limit with "hi 4", so Z is refused and Backspace removes
        // the 4. Had Z been taken, the result would keep the 4.
        foreach (var k in new[] { Key.H, Key.I, Key.Space, Key.Alpha4, Key.Z, Key.Backspace })
        {
            input.TapKey(k);
            engine.Step(1);
        }
        Assert.Equal("hi ", field.Value);
        input.TapKey(Key.Enter);
        engine.Step(1);
        Assert.Equal("hi ", submitted);
    }

    [Fact]
    public void Text_list_keeps_the_newest_lines_at_the_bottom()
    {
        var (engine, root) = World();
        using var _ = engine;
        var list = Widget<UiTextList>(root, "chat", Vector2.Zero, new Vector2(600, 200));
        list.MaxLines = 3;
        foreach (var s in new[] { "one", "[FF0000]two[-]", "three", "four" }) list.Add(s);
        // Entries keep the raw markup, while Lines returns parsed runs with the tags turned into
        // colours. The fourth Add drops "one", the oldest.
        Assert.Equal(["[FF0000]two[-]", "three", "four"], list.Entries);
        var lines = list.Lines();
        Assert.Equal("four", lines[^1].Single().Text);
        Assert.Equal("FF0000", lines[0].Single().Color!.Value.ToHex());
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_keeps_explicit_breaks()
    {
        var runs = new List<TextRun> { new("aaaa bbbb\ncccc", null) };
        // Headless advance is 0.55 × size per letter: one word of four letters at size 10 is 22 px wide.
        var lines = UiTextLayout.Layout(runs, 10f, 30f);
        // The two words alone need 44 px and the limit is 30, so the line breaks between them. The
        // space stays at the end of the first line, and the explicit break belongs to neither
        // side.
        Assert.Equal(["aaaa ", "bbbb", "cccc"], lines.Select(l => string.Concat(l.Select(r => r.Text))));
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree()
    {
        var (engine, root) = World();
        using var _ = engine;
        var panel = Widget<UiWidget>(root, "panel", Vector2.Zero, new Vector2(10, 10));
        var child = new SceneObject("c", panel.Transform).AddComponent<UiSprite>();
        panel.Alpha = 0.5f;
        child.Alpha = 0.5f;
        Assert.Equal(0.25f, child.EffectiveAlpha, 4);
        // Only the parent is switched off, and no frame runs before the checks, so the child's
        // visibility and the draw order must reflect it at once.
        panel.SceneObject.SetActive(false);
        Assert.False(child.Visible);
        Assert.DoesNotContain(child, UiSystem.Current.DrawOrder);
    }

    // The order is kept between frames; each of these changes must still reorder it without being announced.
    [Fact]
    public void The_draw_order_follows_depths_sibling_moves_and_re_parenting()
    {
        var (engine, root) = World();
        using var _ = engine;
        var a = Widget<UiSprite>(root, "a", Vector2.Zero, new Vector2(10, 10));
        var b = Widget<UiSprite>(root, "b", Vector2.Zero, new Vector2(10, 10));
        var c = Widget<UiSprite>(root, "c", Vector2.Zero, new Vector2(10, 10));
        // Names are joined in drawing order, so the rightmost one is on top. The frame is stepped
        // first to let the order catch up with the change.
        string Order() { engine.Step(1); return string.Join("", UiSystem.Current.DrawOrder.Select(w => w.SceneObject.Name)); }
        Assert.Equal("abc", Order());
        a.Depth = 5;
        Assert.Equal("bca", Order());
        // Sibling order decides only between equal depths: c moves ahead of b, while a stays last
        // with depth 5.
        c.Transform.SetSiblingIndex(0);
        Assert.Equal("cba", Order());
        var top = new SceneObject("top").AddComponent<UiRoot>();
        top.Depth = 10;
        // The root's depth outranks that of its widgets, so b under a root of depth 10 comes after
        // a with depth 5. At -1 the same root puts b first.
        b.Transform.SetParent(top.Transform, false);
        Assert.Equal("cab", Order());
        top.Depth = -1;
        Assert.Equal("bca", Order());
    }
}

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor and Dispose surround every
/// one with a fresh folder.
/// </summary>
public class LocalizationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "blinker-loc-" + Guid.NewGuid().ToString("N"));

    public LocalizationTests()
    {
        Directory.CreateDirectory(_dir);
        // The table is built for its edge cases. The escaped "\\n" is written as a backslash and
        // an n, which the parser must turn into a line break; the fourth line has no equals sign;
        // and the value "Speed" is the beginning of "Speed limit", for the reverse lookup.
        File.WriteAllText(Path.Combine(_dir, "English.txt"), "# comment\nOK = OK\nmulti = one\\ntwo\nbroken line\nlimit = Speed limit\nlim = Speed\n");
        File.WriteAllText(Path.Combine(_dir, "Italian.txt"), "OK = Va bene\n");
        // Choosing a language writes to the current store, so each test gets its own store object.
        PrefStore.Current = new PrefStore();
        Localization.Folder = _dir;
        Localization.Reset();
    }

    public void Dispose()
    {
        // Localization is static and outlives the test, so it goes back to the shipped folder
        // before the temporary one is deleted.
        Localization.Folder = Path.Combine(AppContext.BaseDirectory, "content", "localisation");
        Localization.Reset();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Lookup_follows_the_language_and_a_missing_key_is_logged_once_and_returned()
    {
        var lines = new List<string>();
        void Listen(string l) => lines.Add(l);
        // The event is static too, so the finally block has to unsubscribe even when an assertion
        // throws.
        Log.Written += Listen;
        try
        {
            Assert.Equal("OK", Localization.Get("OK"));
            Assert.Equal("one\ntwo", Localization.Get("multi"));
            Assert.Equal("nope", Localization.Get("nope"));
            Assert.Equal("nope", Localization.Get("nope"));
            Localization.Language = "Italian";
            Assert.Equal("Va bene", Localization.Get("OK"));
            Assert.Equal("Italian", PrefStore.Current.GetString("Language"));
            // No table exists for this name, so the setter refuses it and the previous language
            // stays.
            Localization.Language = "Klingon";
            Assert.Equal("Italian", Localization.Language);
        }
        finally { Log.Written -= Listen; }
        Assert.Single(lines, l => l.Contains("'nope'"));
        // Line numbers start at 1 and count the comment line, which makes "broken line" the
        // fourth. The listener is attached after the constructor's Reset, so the report comes from
        // a load during the test.
        Assert.Contains(lines, l => l.Contains("line 4"));
    }

    /// <summary>
    /// The longest matching value wins: "Speed limit 50KM/H" also begins with "Speed", but must
    /// give "limit 50KM/H". The value has to end at a word boundary, so "Speedy 7" does not match,
    /// and text without a match comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("OK", "OK")]
    [InlineData("Speed limit 50KM/H", "limit 50KM/H")]
    [InlineData("Speed 7", "lim 7")]
    [InlineData("Speedy 7", "Speedy 7")]
    [InlineData("something else", "something else")]
    public void A_text_leads_back_to_its_key_with_any_figure_after_it(string text, string key) =>
        Assert.Equal(key, Localization.KeyOf(text));

    [Fact]
    public void A_keyed_label_follows_language_changes()
    {
        using var engine = new GameEngine(new EngineOptions { RethrowHookExceptions = true });
        var label = new SceneObject("l").AddComponent<UiLabel>();
        label.Key = "OK";
        Assert.Equal("OK", label.Text);
        // No frame is stepped after this, so the label must show the new language on the next read
        // of Text.
        Localization.Language = "Italian";
        Assert.Equal("Va bene", label.Text);
    }

    [Fact]
    public void Shipped_tables_hold_the_same_keys_in_all_five_languages()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "localisation");
        // The files are read and parsed directly because Localization.Folder points at the
        // temporary tables here.
        var tables = Localization.Languages.ToDictionary(l => l, l => Localization.ParseTable(File.ReadAllText(Path.Combine(folder, l + ".txt"))));
        var keys = tables["English"].Keys.ToHashSet();
        // Without a known key, tables that were all empty would pass the comparison below.
        // SetEquals fails on missing and on extra keys alike, and the message names the language.
        Assert.Contains("Next level", keys);
        foreach (var (lang, t) in tables) Assert.True(keys.SetEquals(t.Keys), lang);
    }
}
