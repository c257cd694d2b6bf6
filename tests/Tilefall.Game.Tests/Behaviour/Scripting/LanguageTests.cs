/*
 * Checks the stored display language end to end, by loading a small scene on a Stage, sending
 * messages, running frames and comparing the shown texts. Open builds that scene over a data
 * folder, Switch drives the language action, and Texts and Conditions read the results back. The
 * folder is the state that outlives a stage, so opening a second stage on it stands for the next
 * run of the game. ShowsOnFrame supports the last test by activating a hidden label in the middle
 * of a frame.
 */
using Tilefall.Engine.Labels;
using Tilefall.Engine.Ui;
using Tilefall.Game.Scripting.Language;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

/// <summary>The display language kept in the player's store, and the texts and conditions that follow it, written as a screen is.</summary>
public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own folder and therefore with no language stored.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    // One text element of each kind with its auto-text action, one that changes only when told, the switch, and two conditions.
    private const string Screen = """
          - name: Play
            children:
              - name: in the scene
                components:
                  - {type: TextLabel3D, fields: {text: "开始"}}
                  - {type: AutoTextAction}
          - name: Shop
            children:
              - name: on the overlay
                components:
                  - {type: OverlayText, fields: {text: "商店"}}
                  - {type: AutoTextAction}
          - name: settings button
            children:
              - name: on the ui layer
                components:
                  - {type: UiText}
                  - {type: AutoTextAction, fields: {chineseText: "设置", englishText: Settings}}
          - name: back button
            children:
              - name: told
                components:
                  - {type: TextLabel3D, fields: {text: "返回"}}
                  - {type: AutoTextAction, fields: {AutoText: false, BeginAction: relabel, englishText: Back}}
          - name: switch
            components: [{type: switchLangageAction}]
          - name: conditions
            components:
              - {type: checkLauguageCondiction, id: chinese, fields: {language: chinese}}
              - {type: checkLauguageCondiction, id: unset}
        """;

    /// <summary>
    /// The one frame after loading lets the auto-text actions write their texts; callers can
    /// compare texts straight away without running a frame themselves.
    /// </summary>
    private static Stage Open(TempFolder data)
    {
        var stage = new Stage(data: data);
        stage.LoadObjects(Screen);
        stage.Frames(1);
        return stage;
    }

    private static string Texts(Stage stage) => string.Join(' ',
        stage.On<TextLabel3D>("in the scene").text, stage.On<OverlayText>("on the overlay").text,
        stage.On<UiText>("on the ui layer").text, stage.On<TextLabel3D>("told").text);

    /// <summary>
    /// The pair follows component order in the scene text: the condition that names chinese comes
    /// first, the one with no language second. Swapping them there would swap the meaning of the
    /// tuple.
    /// </summary>
    private static (bool Chinese, bool Unset) Conditions(Stage stage)
    {
        var both = stage.World.Find("conditions")!.Components.OfType<checkLauguageCondiction>().ToList();
        return (both[0].IsTrue(), both[1].IsTrue());
    }

    /// <summary>
    /// The message alone changes the store; the frame that follows gives the automatic texts their
    /// chance to show the new language.
    /// </summary>
    private static void Switch(Stage stage)
    {
        stage.World.Find("switch")!.Send("OnMsg", "begin");
        stage.Frames(1);
    }

    [Fact]
    public void Texts_start_in_chinese_and_every_switch_the_first_on_a_fresh_store_too_flips_the_language()
    {
        using var stage = Open(data);
        Assert.Equal("开始 商店 设置 返回", Texts(stage));
        // Chinese shows here without being stored. That is why the chinese condition is still
        // false while the one with no language is true, and why the first switch must go to
        // english instead of storing chinese.
        Assert.False(stage.Store.HasKey(DisplayLanguage.Key));
        Assert.Equal((false, true), Conditions(stage));

        Switch(stage);
        Assert.Equal("english", stage.Store.GetString(DisplayLanguage.Key));
        // The English texts come from the parent objects' names unless given; the told one waits for its message.
        Assert.Equal("Play Shop Settings 返回", Texts(stage));
        Assert.Equal((false, false), Conditions(stage));
        stage.World.Find("told")!.Send("OnMsg", "relabel");
        Assert.Equal("Play Shop Settings Back", Texts(stage));

        Switch(stage);
        Assert.Equal("chinese", stage.Store.GetString(DisplayLanguage.Key));
        // The told text keeps Back although the language is chinese again, because its action has
        // AutoText off and got no second relabel message.
        Assert.Equal("开始 商店 设置 Back", Texts(stage));
    }

    /// <summary>
    /// The stored text is compared exactly, so English with a capital counts as not english: the
    /// screen shows Chinese and the switch stores english. A value that was already english would
    /// go to chinese instead.
    /// </summary>
    [Theory]
    [InlineData("English", "english")]
    [InlineData("", "english")]
    [InlineData("french", "english")]
    [InlineData("chinese", "english")]
    public void Only_the_exact_text_english_shows_english_and_a_switch_from_anything_else_stores_english(string stored, string afterSwitch)
    {
        // This stage is disposed before the next one opens on the same folder, so the value has to
        // come back through the stored data.
        using (var first = new Stage(data: data))
            first.Store.SetString(DisplayLanguage.Key, stored);
        using var stage = Open(data);

        Assert.Equal("开始 商店 设置 返回", Texts(stage));
        Switch(stage);

        Assert.Equal(afterSwitch, stage.Store.GetString(DisplayLanguage.Key));
    }

    [Fact]
    public void The_chosen_language_is_kept_in_the_store_file_and_shows_from_the_first_frame_of_the_next_run()
    {
        using (var stage = Open(data))
            Switch(stage);

        // Open runs a single frame, so the English texts must already be there after the first
        // one.
        using var next = Open(data);

        Assert.Equal("Play Shop Settings 返回", Texts(next));
    }

    /// <summary>A text that first comes into view during a frame (a label a reaction shows) is in the stored language when that frame is drawn.</summary>
    [Fact]
    public void A_text_shown_during_a_frame_is_in_the_stored_language_when_the_frame_ends()
    {
        using var stage = new Stage(data: data);
        stage.Store.SetString(DisplayLanguage.Key, DisplayLanguage.English);
        stage.LoadObjects("""
              - name: label
                active: false
                components:
                  - {type: TextLabel3D, fields: {text: "击倒！"}}
                  - {type: AutoTextAction, fields: {englishText: "KO!"}}
              - name: shower
                components: [{type: ShowsOnFrame}]
            """);
        var label = stage.World.Objects.Single(o => o.Name == "label");
        // The target is wired by hand after loading and before the only frame, which is the one
        // that activates the label.
        stage.World.Find("shower")!.Get<ShowsOnFrame>()!.target = label;

        stage.Frames(1);

        Assert.True(label.ActiveSelf);
        Assert.Equal("KO!", label.Get<TextLabel3D>()!.text);
    }
}

/// <summary>Shows its target in its first frame, as a reaction to a message mid-frame does.</summary>
public sealed class ShowsOnFrame : Tilefall.Engine.Core.Component
{
    public Tilefall.Engine.Core.SceneObject? target;

    protected override void OnFrame()
    {
        // The pattern covers both a target not yet set and one already shown, so SetActive runs
        // only on the change from hidden to shown.
        if (target is { ActiveSelf: false })
            target.SetActive(true);
    }
}
