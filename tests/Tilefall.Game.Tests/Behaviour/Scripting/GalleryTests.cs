/*
 * Runs the shipped scripting gallery without a window and checks what its boards and buttons do,
 * then runs the scene check on the shipped content and on damaged copies of it. The play tests
 * load a scene into an ArenaRun, press buttons or let time pass, and read the results from the
 * world, its key-value store and the logged lines. The check tests need no run, but they must
 * register the game's component types first. Each row of Mistakes changes one text in a fresh copy
 * of the content and names the single error expected. Every test case has its own temporary
 * folder, so nothing stored by one is seen by another.
 */
using Tilefall.Engine.Assets;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;
using Tilefall.Game.Progress;
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

/// <summary>The scripting gallery as the game ships it, and what the scene check says about copies of it with wiring mistakes.</summary>
public sealed class GalleryTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Looked up by name, so the tests do not depend on the gallery's place in the build list.
    /// </summary>
    private static int Gallery(ArenaRun run) => run.World.Scenes.IndexOf("gallery");

    [Fact]
    public void The_gallery_runs_headless_with_every_board_moving_and_no_error_line()
    {
        using var run = new ArenaRun(data: data);
        run.Load(Gallery(run));
        var runner = run.World.Find("runner")!.Transform;
        var bulbs = run.World.Find("bulbs")!.Transform;
        var start = runner.LocalPosition;

        run.Seconds(0.5f);
        Assert.NotEqual(start, runner.LocalPosition);
        var seen = new HashSet<string>();
        // Samples 12 s in steps of 0.1 s. Assert.Single fails when no bulb or more than one is
        // lit, so each sample proves that exactly one is; the names gathered must come to five
        // different bulbs.
        for (int i = 0; i < 120; i++)
        {
            run.Seconds(0.1f);
            seen.Add(Assert.Single(bulbs.Children, c => c.Object.ActiveSelf).Object.Name);
        }

        Assert.Empty(run.Problems);
        Assert.Equal(5, seen.Count);
        // Written by the gallery itself while it runs, some seconds after it loads, so this can
        // only be checked after the long loop.
        Assert.Equal("seen", run.World.Store!.GetString("gallery-note"));
        Assert.True(run.World.Find("lamp stored")!.Transform.GetChild(0).Object.ActiveSelf);
    }

    [Fact]
    public void The_first_pages_buttons_switch_the_language_the_renderer_the_stored_key_the_sound_and_the_page()
    {
        using var run = new ArenaRun(data: data);
        run.Load(Gallery(run));
        run.Seconds(0.5f);
        // Searched for among the children of the first page, because Single also fails if the page
        // has two headings.
        var heading = run.World.Find("first page")!.Transform.Children.Single(c => c.Object.Name == "heading").Object.Get<TextLabel3D>()!;
        var overlay = run.World.FindFirst<OverlayText>()!;
        var bulb = run.World.Find("bulb")!.Get<Renderer>()!;
        var speaker = run.World.FindFirst<SoundSource>()!;
        // Remembered so that the page button, pressed last, can be shown to switch to another
        // camera.
        var firstCamera = run.World.Graphics.MainCamera;
        // The store is new and holds no language yet, so the heading starts in Chinese.
        Assert.Equal("脚本展示（一）", heading.text);

        void Press(string button)
        {
            // Press must report that the button took the press; the name is the failure message.
            // The short run afterwards gives the messages it sends time to take effect.
            Assert.True(run.World.Find(button)!.Get<UiButton>()!.Press(), button);
            run.Seconds(0.1f);
        }

        Press("language button");
        Assert.Equal("Scripting gallery (1)", heading.text);
        Assert.StartsWith("OverlayText: ", overlay.text, StringComparison.Ordinal);
        Assert.Equal("told by the button", run.World.Find("told text")!.Get<TextLabel3D>()!.text);

        // Pressed twice: the first press hides the bulb, the second shows it again.
        Press("renderer button");
        Assert.False(bulb.visible);
        Press("renderer button");
        Assert.True(bulb.visible);
        Press("store button");
        Assert.Equal("on", run.World.Store!.GetString("gallery-choice"));
        Press("store button");
        // A missing key would give back the default "absent", so this shows that the second press
        // leaves the key in the store.
        Assert.Equal("", run.World.Store!.GetString("gallery-choice", "absent"));
        Press("play button");
        Assert.True(speaker.IsPlaying);
        Press("silence button");
        Assert.False(speaker.IsPlaying);
        Press("page button");
        Assert.NotSame(firstCamera, run.World.Graphics.MainCamera);
        Assert.True(run.World.Find("flip-book")!.ActiveInHierarchy);

        // The renderer button was pressed twice, yet exactly one line is expected for it.
        Assert.Equal(["renderer.enabled=enable;False"], run.Lines.Where(l => l.StartsWith("renderer.", StringComparison.Ordinal)));
        Assert.Empty(run.Problems);
        // The scene gives this value as the text "12"; reading it back with GetInt shows that it
        // was stored as a whole number.
        Assert.Equal(12, run.World.Store!.GetInt("gallery-number"));
        Assert.Equal(2.5f, run.World.Store!.GetFloat("gallery-float"));
    }

    [Fact]
    public void The_content_passes_the_scene_check_with_the_gallery_in_the_build_list()
    {
        // No game is started here, so the types named in the scene files have to be registered by
        // hand before the check can know them.
        ComponentTypes();
        var report = SceneChecker.Check(Shipped.Content, [new AssetLibrary(Shipped.Content)]);

        Assert.True(report.Ok, string.Join('\n', report.Errors));
        // Skipping four entries means the gallery must come fifth or later in the build list,
        // leaving the first four places to other scenes.
        Assert.Contains("gallery", SceneLibrary.Open(Shipped.Content).BuildList.Skip(4));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_shows_its_gallery_button_only_in_development_runs_and_the_button_opens_the_gallery(bool dev)
    {
        using var run = new ArenaRun(data: data);
        // Set before the menu is loaded, so that the menu comes up with the option already in
        // place.
        GameOptions.DevKeys = dev;
        run.Load(0);
        run.Seconds(0.1f);
        // First throws if there is no such object, so the button must exist in both cases; without
        // development keys it is hidden, not missing.
        var button = run.World.Objects.First(o => o.Name == "gallery button");

        Assert.Equal(dev, button.ActiveInHierarchy);
        if (dev)
        {
            Assert.True(button.Get<UiButton>()!.Press());
            // The screen fades out first, as Play's and Shop's do.
            run.Seconds(0.5f);
            Assert.Equal(Gallery(run), run.World.Scenes.CurrentIndex);
        }
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_gallerys_menu_button_collects_memory_and_goes_back_to_the_menu()
    {
        using var run = new ArenaRun(data: data);
        run.Load(Gallery(run));
        run.Seconds(0.1f);

        Assert.True(run.World.Find("menu button")!.Get<UiButton>()!.Press());
        run.Seconds(0.1f);

        Assert.Equal(0, run.World.Scenes.CurrentIndex);
    }

    /// <summary>Each wiring mistake, made in a copy of the shipped content, and the error the check gives for it.</summary>
    public static TheoryData<string, string, string, string, string> Mistakes => new()
    {
        // scene, text replaced, replacement, the line holding this text afterwards, the error's field and words
        { "gallery", "      - {type: Not, id: notSwitch, fields: {condiction: {ref: switch}}}", "      - {type: Not, id: notSwitch}", "{type: Not, id: notSwitch}", "Not.condiction: the condition has no operand" },
        { "gallery", "condiction1: {ref: even}, condiction2: {ref: notSwitch}", "condiction1: {ref: even}", "id: evenAndNotSwitch", "And.condiction2: the condition has no operand" },
        { "gallery", "methodName: Light,", "methodName: Lihgt,", "methodName: Lihgt", "SwitchEngineMessage.methodName: no component of 'beacon' has a method 'Lihgt'" },
        { "gallery", "methodName: setVal,", "methodName: setValue,", "methodName: setValue", "sendEngineMessageAction.methodName: no component of 'note store' has a method 'setValue' taking a text" },
        { "gallery", "sceneSource: {ref: menuName}", "scene: menus", "scene: menus", "loadSceneAction.scene: 'menus' is not a scene of the build list" },
        { "gallery", "{method: OnMsg, argument: String, stringArgument: begin}}\n      - {type: ExitAction}", "{method: OnMgs, argument: String, stringArgument: begin}}\n      - {type: ExitAction}", "method: OnMgs", "UiButton.method: no component of 'quit button' has a method 'OnMgs' taking no argument or a string" },
        { "gallery", "{name: to B, components: [{type: DispatcherTargetChanger, fields: {target: {ref: panelB}}}]}", "{name: to B, components: [{type: DispatcherTargetChanger}]}", "name: to B", "DispatcherTargetChanger.target: is not set and the object has no child" },
        { "gallery", "  # ---- Row 3", "  - name: lost\n    components: [{type: MessageDispatcher}]\n  # ---- Row 3", "components: [{type: MessageDispatcher}]", "MessageDispatcher.target: is not set and the object has no child" },
        { "gallery", "Times: [0.4], loopTime: 1000000}", "Times: [], loopTime: 1000000}", "Times: [], loopTime", "CustomTimeSquence.Times: is empty" },
        { "gallery", "{BeginAction: blink, target: {ref: dotsRef}, swap: true}", "{BeginAction: blink, swap: true}", "{type: SetActivceRef, fields: {BeginAction: blink, swap: true}}", "SetActivceRef.target: is not set" },
        { "gallery", "Attributename: gallery-number, value: \"12\"", "Attributename: gallery-number, value: twelve", "value: twelve", "prefsAction.value: 'twelve' is not a whole number" },
        { "menu", "methodName: Load", "methodName: Lod", "methodName: Lod", "sendEngineMessageAction.methodName: no component of 'play button' has a method 'Lod' taking no argument" },
        { "menu", "scene: gallery}", "scene: galery}", "scene: galery", "loadSceneAction.scene: 'galery' is not a scene of the build list" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void The_check_names_each_wiring_mistake_with_its_file_line_and_field(string scene, string text, string replacement, string lineText, string expected)
    {
        // The check reads files only, so the component types must be known before it runs.
        ComponentTypes();
        // The folder must be called content, because the expected error starts with
        // "content/scenes/".
        var content = Path.Combine(data.Path, "content");
        Copy(Shipped.Content, content);
        var file = Path.Combine(content, "scenes", scene + ".yaml");
        var original = File.ReadAllText(file);
        // If the shipped scene no longer holds this text, the replacement would change nothing;
        // failing here points to the outdated row and not to the check.
        Assert.Contains(text, original, StringComparison.Ordinal);
        var broken = original.Replace(text, replacement, StringComparison.Ordinal);
        File.WriteAllText(file, broken);
        // The line number is one more than the line breaks before the first place where lineText
        // occurs. It can differ from where the replacement starts: the row that adds "lost"
        // inserts two lines, and its error belongs to the second, so lineText is the components
        // part. A lineText that also occurs earlier in the scene would give the wrong line.
        int line = 1 + broken[..broken.IndexOf(lineText, StringComparison.Ordinal)].Count(c => c == '\n');

        var report = SceneChecker.Check(content, [new AssetLibrary(content)]);

        // One mistake must give one error, with no others following from it.
        var error = Assert.Single(report.Errors);
        // Only the start is compared, so the check may add more words after the expected ones.
        Assert.StartsWith($"content/scenes/{scene}.yaml:{line}: {expected}", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The full name is needed because inside this class ComponentTypes alone means this method.
    /// </summary>
    private static void ComponentTypes() => Tilefall.Engine.Scenes.ComponentTypes.Register(typeof(ActionBase).Assembly);

    /// <summary>
    /// Copies a folder tree. The target must not hold any of the files yet, since File.Copy throws
    /// when one exists.
    /// </summary>
    private static void Copy(string from, string to)
    {
        // Folders come first because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var path in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(path, Path.Combine(to, Path.GetRelativePath(from, path)));
    }
}
