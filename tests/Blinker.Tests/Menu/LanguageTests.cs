/*
 * Checks how the language is picked from the system culture and how it reaches labels, texts, 3D
 * text and images. Two paths are covered: a component shows its text when its object becomes
 * active, and a LanguageManager has the language applied when a scene loads. The manager reads the
 * culture as it is created and tolerates no second one, so tests set the culture first and destroy
 * their manager at the end. The erase key is tested here as well, with a manager present.
 */
using System.Globalization;
using Blinker.Menu;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Input;
using Blinker.Platform.Prefs;
using Blinker.Platform.Ui;

namespace Blinker.Tests.Menu;

/// <summary>
/// The language and the culture source are static, so the constructor starts from English and
/// Dispose restores both for the next test.
/// </summary>
public class LanguageTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { RethrowHookExceptions = true });

    public LanguageTests() => LanguageManager.mLanguage = Language.English;

    public void Dispose()
    {
        LanguageManager.SystemCulture = () => CultureInfo.CurrentUICulture;
        LanguageManager.mLanguage = Language.English;
        _engine.Dispose();
    }

    /// <summary>
    /// Any Chinese culture, simplified or traditional, gives Chinese; all the others here,
    /// including the invariant culture with the empty name, give English.
    /// </summary>
    [Theory]
    [InlineData("en-US", Language.English)]
    [InlineData("it-IT", Language.English)]
    [InlineData("", Language.English)]
    [InlineData("zh", Language.Chinese)]
    [InlineData("zh-CN", Language.Chinese)]
    [InlineData("zh-Hans", Language.Chinese)]
    [InlineData("zh-Hant", Language.Chinese)]
    [InlineData("zh-TW", Language.Chinese)]
    public void Publisher_language_comes_from_the_system_culture(string culture, Language expected)
    {
        Assert.Equal(expected, LanguageManager.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// Only a complete match is corrected: 戏 becomes 开始, but 戏戏 stays as it is. A text missing from
    /// the table passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("对", "确定")]
    [InlineData("不", "取消")]
    [InlineData("加载", "加载中")]
    [InlineData("戏", "开始")]
    [InlineData("附件", "配件")]
    [InlineData("范围", "开始射击")]
    [InlineData("开始", "开始")]
    [InlineData("戏戏", "戏戏")]
    public void Correction_table_fixes_the_chinese_text_before_it_is_shown(string content, string shown)
    {
        LanguageManager.mLanguage = Language.Chinese;
        var o = new SceneObject("l");
        // Switched off while it is built, so the texts are in place before activation shows them;
        // on an active object the component would run before they are set.
        o.SetActive(false);
        var label = o.AddComponent<UiLabel>();
        var comp = o.AddComponent<LangugaeLabelComponent>();
        comp.ChineseText = content;
        comp.EnglishText = "x";
        o.SetActive(true);
        Assert.Equal(shown, label.Text);
    }

    /// <summary>
    /// In C# source "\\n" is a backslash and the letter n, two characters as typed into a text
    /// field, not a line break. Each mark gives its own break, so the pair in "A\\n*B" gives two.
    /// </summary>
    [Theory]
    [InlineData("LEVEL*ONE", "LEVEL\nONE")]
    [InlineData("LEVEL\\nONE", "LEVEL\nONE")]
    [InlineData("A\\n*B", "A\n\nB")]
    [InlineData("plain", "plain")]
    public void Backslash_n_and_star_become_line_breaks(string english, string shown)
    {
        var o = new SceneObject("t");
        o.SetActive(false);
        var text = o.AddComponent<UiText>();
        var mesh = o.AddComponent<TextMesh3D>();
        o.AddComponent<LanguageTextComponent>().EnglishText = english;
        o.AddComponent<LanguageTextMeshComponent>().EnglishText = english;
        o.SetActive(true);
        Assert.Equal(shown, text.Text);
        Assert.Equal(shown, mesh.Text);
    }

    private LanguageManager Manager(string culture)
    {
        // Must come before AddComponent, since the manager picks the language while it is being
        // added; the first assert after a call to this helper runs without any engine step.
        LanguageManager.SystemCulture = () => CultureInfo.GetCultureInfo(culture);
        return new SceneObject("LanguageManager").AddComponent<LanguageManager>();
    }

    [Fact]
    public void English_device_shows_english_and_traditional_chinese_shows_chinese_after_a_scene_load()
    {
        var en = new UiTexture("en");
        var zh = new UiTexture("zh");
        // The texts are filled in after the components join an active object, so the asserts rely
        // on the language being applied once the scene has been built.
        _engine.Scenes.Register("menu", _ =>
        {
            var o = new SceneObject("caption");
            o.AddComponent<UiText>();
            o.AddComponent<UiImage>();
            var t = o.AddComponent<LanguageTextComponent>();
            t.ChineseText = "关卡";
            t.EnglishText = "LEVEL ";
            var i = o.AddComponent<LanguageImageComponent>();
            i.ChineseSprite = zh;
            i.EnglishSprite = en;
        });
        var lines = new List<string>();
        // A named local function, so that the finally block removes the same handler that was
        // added.
        void Listen(string l) => lines.Add(l);
        Log.Written += Listen;
        try
        {
            var m = Manager("zh-TW");
            Assert.Equal(Language.Chinese, LanguageManager.mLanguage);
            var scene = _engine.Scenes.LoadSceneNow("menu")!;
            var caption = scene.Find("caption")!;
            Assert.Equal("关卡", caption.GetComponent<UiText>()!.Text);
            Assert.Same(zh, caption.GetComponent<UiImage>()!.Sprite);
            Assert.Contains("Chinese=======================", lines);

            // A second manager destroys itself and changes nothing.
            LanguageManager.SystemCulture = () => CultureInfo.GetCultureInfo("en-GB");
            var second = new SceneObject("again").AddComponent<LanguageManager>();
            // The second manager is gone after one frame. The culture was switched to English just
            // before, so the language still being Chinese shows it had no effect.
            _engine.Step(1);
            Assert.True(second.IsDestroyed);
            Assert.Equal(Language.Chinese, LanguageManager.mLanguage);
            // The first manager has to go at once, or the next one would count as a second,
            // destroy itself and leave the language Chinese.
            SceneObject.DestroyImmediate(m.SceneObject);

            Manager("en-US");
            scene = _engine.Scenes.LoadSceneNow("menu")!;
            caption = scene.Find("caption")!;
            // The trailing space is part of the text and must survive.
            Assert.Equal("LEVEL ", caption.GetComponent<UiText>()!.Text);
            Assert.Same(en, caption.GetComponent<UiImage>()!.Sprite);
        }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void A_label_already_active_when_a_scene_loads_keeps_its_text()
    {
        var m = Manager("en-US");
        var o = new SceneObject("kept");
        // Keeps the label alive through the scene load below; otherwise there would be nothing
        // left to check.
        SceneObject.DontDestroyOnLoad(o);
        var label = o.AddComponent<UiLabel>();
        var comp = o.AddComponent<LangugaeLabelComponent>();
        comp.EnglishText = "Garage";
        // Off and on again, because the text was set after the component had already run on an
        // active object.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal("Garage", label.Text);
        // Text written by other code; applying the language again at the next load would overwrite
        // it.
        label.Text = "changed by the menu";
        _engine.Scenes.Register("next", _ => new SceneObject("x"));
        _engine.Scenes.LoadSceneNow("next");
        Assert.Equal("changed by the menu", label.Text);
        SceneObject.DestroyImmediate(m.SceneObject);
    }

    [Fact]
    public void Key_R_erases_the_whole_profile_in_any_scene()
    {
        var m = Manager("en-US");
        var store = PrefStore.Current = new PrefStore();
        store.SetInt("money", 5000);
        store.SetString("lang", "Italian");
        _engine.Scenes.Register("Scene/Gameplay", _ => new SceneObject("drive"));
        _engine.Scenes.LoadSceneNow("Scene/Gameplay");
        // Two frames without the key show that neither the scene load nor the manager clears the
        // profile by itself.
        _engine.Step(2);
        Assert.Equal(5000, store.GetInt("money"));
        // The tap is only queued here; the next step delivers it. Both a number and a string must
        // be gone afterwards.
        InputSystem.Current.TapKey(Key.R);
        _engine.Step(1);
        Assert.Equal(0, store.GetInt("money"));
        Assert.False(store.HasKey("lang"));
        SceneObject.DestroyImmediate(m.SceneObject);
    }
}
