/*
 * Checks when a `ThemeManager` replaces text fonts and which manager wins if there are two. Each
 * test loads a headless scene, steps it so the theme can act, and compares fonts by reference
 * against two shared `Font` objects. Texts present before the first frame take the theme font,
 * whereas texts instantiated later keep the one their template gave them.
 */
using GameTemplate.Scripts;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

public class ThemeTests : SceneTest
{
    private static readonly Font Themed = new("DejaVu Sans");
    private static readonly Font Template = new("Template Face");

    [Fact]
    public void Before_the_first_frame_every_text_active_or_not_takes_the_theme_font()
    {
        using var host = new HeadlessHost();
        var texts = new List<Text>();
        host.Load(engine =>
        {
            GameObject canvas = Canvas.Create(engine).gameObject;
            GameObject hiddenPanel = engine.CreateObject("Hidden", canvas);
            // Indexes 0 to 4 go under the hidden panel and 5 to 9 are switched off themselves,
            // which covers both ways of being inactive; 10 to 39 stay active.
            for (int i = 0; i < 40; i++)
            {
                // Ten inactive: five on their own, five under an inactive panel; one font set by the scene.
                GameObject parent = i < 5 ? hiddenPanel : canvas;
                GameObject label = engine.CreateObject("Text" + i, parent);
                Text text = label.AddComponent<Text>();
                // Text 20 already has a font, so the test also shows that the theme overwrites a
                // font set by the scene and does not just fill in missing ones.
                text.font = i == 20 ? Template : null;
                texts.Add(text);
                if (i is >= 5 and < 10)
                {
                    label.SetActive(false);
                }
            }

            hiddenPanel.SetActive(false);
            engine.CreateObject("Theme").AddComponent<ThemeManager>().textFont = Themed;
        });
        // Confirms the mix before stepping: five texts hidden through their parent and five
        // directly.
        Assert.Equal(10, texts.Count(t => !t.gameObject.activeInHierarchy));

        host.Step();

        Assert.All(texts, t => Assert.Same(Themed, t.font));
    }

    [Fact]
    public void Texts_made_after_the_first_frame_keep_their_templates_font()
    {
        var template = new ObjectTemplate("Label", static (engine, parent) =>
        {
            GameObject label = engine.CreateObject("Label", parent);
            label.AddComponent<Text>().font = Template;
            return label;
        });
        using var host = new HeadlessHost();
        host.Load(engine => engine.CreateObject("Theme").AddComponent<ThemeManager>().textFont = Themed);
        // This step lets the theme do its work before the label exists; without it the label would
        // be part of the first frame.
        host.Step();

        GameObject later = host.engine.Instantiate(template, null);
        host.Step();

        Assert.Same(Template, later.GetComponent<Text>()!.font);
    }

    [Fact]
    public void A_second_theme_holder_removes_itself_and_readers_see_the_first()
    {
        using var host = new HeadlessHost();
        ThemeManager first = null!, second = null!;
        Text text = null!;
        host.Load(engine =>
        {
            // The first holder is created ahead of the second and must remain the instance, so the
            // creation order decides the expected winner.
            first = engine.CreateObject("Theme").AddComponent<ThemeManager>();
            first.textFont = Themed;
            first.showNotAvailableLevelName = true;
            second = engine.CreateObject("Theme2").AddComponent<ThemeManager>();
            second.textFont = Template;
            text = engine.CreateObject("Label").AddComponent<Text>();
        });
        host.Step();

        Assert.Same(first, ThemeManager.instance);
        Assert.False(second.isAlive);
        Assert.True(ThemeManager.instance!.showNotAvailableLevelName);
        Assert.Same(Themed, text.font);
    }
}
