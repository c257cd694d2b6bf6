using CsCheck;
using Tilefall.Engine.Content;
using Tilefall.Engine.Hosting;
using Tilefall.Game.Hosting;
using Tilefall.Soak;

namespace Tilefall.Game.Tests.Regression;

/// <summary>
/// Content a careless or hostile author could write: check refuses it with its place, or a match plays it without an
/// exception, a component switched off, a hang or a runaway. The cases that once crashed or hung a match are pinned;
/// the mutator's short run goes over every kind of file (its long run is scripts/soak/soak.sh).
/// </summary>
public sealed class HostileContentTests : IDisposable
{
    private static readonly string Shipped = ContentFinder.Find(null, [AppContext.BaseDirectory], out var why) ?? throw new DirectoryNotFoundException(why);

    private readonly MutantRun run = new(Shipped);

    public void Dispose() => run.Dispose();

    /// <summary>Replaces <paramref name="find"/> in a scene of the run's content; returns the line of the changed file that holds <paramref name="at"/>.</summary>
    private int Break(string scene, string find, string replace, string at)
    {
        var file = Path.Combine(run.Content, "scenes", scene + ".yaml");
        var text = File.ReadAllText(file);
        Assert.Contains(find, text, StringComparison.Ordinal);
        var broken = text.Replace(find, replace, StringComparison.Ordinal);
        File.WriteAllText(file, broken);
        return broken.AsSpan(0, broken.IndexOf(at, StringComparison.Ordinal)).Count('\n') + 1;
    }

    [Theory]
    // The speed cap multiplied a velocity of 0 by minus infinity: "Not a finite vector" from the drive.
    [InlineData("          maxSpeed: 6", "          maxSpeed: -1e30", "maxSpeed: -1e30", "global.maxSpeed")]
    // A scale past what the physics library's tree takes.
    [InlineData("  - name: ground\n", "  - name: ground\n    scale: 18446744073709551616\n", "scale: 18446744073709551616", "ground.scale")]
    // Two floor generators that copy each other: tiles without end, and memory with them.
    [InlineData("    id: tile\n    layer: 10\n    components:\n", "    id: tile\n    layer: 10\n    components:\n      - type: GenerateGround\n        fields: {col: {ref: tile}}\n", "fields: {col: {ref: tile}}", "GenerateGround.col")]
    // A skin whose container is the character itself: "cannot become a child of its own descendant" on the first contact.
    [InlineData("              m_go_contain: {ref: p_skin_origin}", "              m_go_contain: {ref: player}", "m_lst_skin:\n            - m_tex: {asset: origin}\n              m_go_contain: {ref: player}", "Player.m_lst_skin")]
    public void Content_that_once_broke_a_match_is_refused_by_check_at_its_line(string find, string replace, string at, string where)
    {
        int line = Break("arena1", find, replace, at);

        var report = GameContent.Check(run.Content);

        Assert.Contains(report.Errors, e => e.File == "content/scenes/arena1.yaml" && e.Where == where && e.Line == line);
    }

    /// <summary>
    /// Wiring that reads clean but fails as the scene plays: the third arena's progress object made a character. Check
    /// once said "6 scenes OK" and the match then switched off the character (ArgumentOutOfRangeException) and the
    /// player (NullReferenceException); now check plays each scene and reports both at their lines, and the shipped
    /// content plays clean.
    /// </summary>
    [Fact]
    public void A_scene_whose_components_fail_in_play_is_refused_by_check_at_their_lines()
    {
        Assert.True(GameContent.Check(run.Content).Ok);
        int progress = Break("arena3", "      - type: cGamePlay", "      - type: Character", "type: Character");

        var report = GameContent.Check(run.Content);

        var character = Assert.Single(report.Errors, e => e.Where == "Character on 'progress'");
        Assert.Equal(("content/scenes/arena3.yaml", progress), (character.File, character.Line));
        Assert.Contains("ArgumentOutOfRangeException", character.Message, StringComparison.Ordinal);
        var player = Assert.Single(report.Errors, e => e.Where == "Player on 'player'");
        Assert.Equal("content/scenes/arena3.yaml", player.File);
        Assert.Contains("NullReferenceException", player.Message, StringComparison.Ordinal);
        Assert.False(GameContent.Check(run.Content, CheckPlay.None).Errors.Count > 0, "reading alone finds nothing wrong here");
    }

    /// <summary>
    /// A character, marker or obstacle reaches the match settings from its start: in a scene that creates no `global`
    /// as it loads it threw in its start and was switched off. Check refuses the scene at the component's line.
    /// </summary>
    [Theory]
    [InlineData("menu", "objects:\n", "objects:\n  - name: marker\n    components:\n      - type: SpawnPoint\n", "type: SpawnPoint", "SpawnPoint")]
    [InlineData("menu", "objects:\n", "objects:\n  - name: block\n    components:\n      - type: obstacle\n", "type: obstacle", "obstacle")]
    [InlineData("arena1", "  - name: global\n", "  - name: global\n    active: false\n", "type: Player", "Player")]
    [InlineData("menu", "objects:\n", "objects:\n  - name: waypoint\n    components:\n      - type: NavigatePoint\n", "type: NavigatePoint", "NavigatePoint")]
    public void Match_components_in_a_scene_without_its_settings_are_refused_by_check_at_their_line(string scene, string find, string replace, string at, string where)
    {
        int line = Break(scene, find, replace, at);

        var report = GameContent.Check(run.Content);

        Assert.Contains(report.Errors, e => e.File == $"content/scenes/{scene}.yaml" && e.Where == where && e.Line == line && e.Message.Contains("'global'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The skin picker and the shop read the progress store from their start on: a mutated part that hid the store
    /// left them throwing in their start, switched off. Check refuses the scene at the screen's line.
    /// </summary>
    [Theory]
    [InlineData("skin-preview", "menu", "cGameStart")]
    [InlineData("shop-items", "shop", "cShop")]
    public void A_screen_whose_scene_has_no_progress_store_is_refused_by_check_at_its_line(string part, string scene, string screen)
    {
        var partFile = Path.Combine(run.Content, "parts", part + ".yaml");
        File.WriteAllText(partFile, File.ReadAllText(partFile).Replace("  - name: progress\n", "  - name: progress\n    active: false\n", StringComparison.Ordinal));
        var text = File.ReadAllText(Path.Combine(run.Content, "scenes", scene + ".yaml"));
        int line = text.AsSpan(0, text.IndexOf("type: " + screen, StringComparison.Ordinal)).Count('\n') + 1;

        var report = GameContent.Check(run.Content);

        Assert.Contains(report.Errors, e => e.File == $"content/scenes/{scene}.yaml" && e.Where == screen && e.Line == line && e.Message.Contains("'cGamePlay'", StringComparison.Ordinal));
    }

    /// <summary>
    /// A floor laid with the bot template instead of a tile (a mutant): the bots are copied as the floor generator
    /// starts and touch their neighbours in the first physics step, before their own start; the push wrote a null log
    /// line, which broke whoever read the log.
    /// </summary>
    [Fact]
    public void A_floor_of_bots_touching_before_their_start_plays_without_a_fault()
    {
        Break("arena3", "{col: {ref: tile}}", "{col: {ref: bot}}", "{col: {ref: bot}}");
        Assert.True(GameContent.Check(run.Content).Ok);
        using var game = GameWorld.Create(run.Content, new GameWorldOptions { Seed = 1 });
        var world = game.World;
        var errors = new List<string>();
        world.Log.LineWritten += line => errors.Add(line);

        Assert.True(world.Scenes.LoadNow(world.Scenes.IndexOf("arena3")));
        new HeadlessHost(world, world.Time.FixedStep).Run(30);

        Assert.True(world.Faults == 0, string.Join(" | ", errors.Where(l => l is null || l.StartsWith("error: ", StringComparison.Ordinal))));
        Assert.DoesNotContain(null, errors);
    }

    [Fact]
    public void A_settings_file_with_an_unclosed_bracket_is_a_located_check_error()
    {
        File.WriteAllText(Path.Combine(run.Content, "physics-layers.yaml"), "names: [a, b\n");

        var report = GameContent.Check(run.Content);

        Assert.Contains(report.Errors, e => e.File == "content/physics-layers.yaml" && e.Line == 2 && e.Where == "yaml");
    }

    [Fact]
    public void Mutants_of_every_kind_of_file_are_refused_with_their_place_or_play_cleanly()
    {
        // The same cases every run: each file has 17 of its own (about 300 in all), from a generator seeded by its
        // name (the test framework's sampler seeds only its first case and draws the rest at random), so a file added
        // to the content adds its cases and changes no other file's.
        const int PerFile = 17;
        var seen = new Dictionary<Verdict, int>();
        var broken = new List<string>();
        for (int file = 0; file < Mutator.Files.Length; file++)
        {
            var pcg = new PCG(1, Mutator.SeedOf(Mutator.Files[file]));
            for (int i = 0; i < PerFile; i++)
            {
                var edits = Mutator.EditsOf(file).Generate(pcg, null, out _);
                var outcome = run.Run(edits, frames: 120, seed: 1);
                seen[outcome.Verdict] = seen.GetValueOrDefault(outcome.Verdict) + 1;
                if (outcome.Verdict == Verdict.Broken)
                    broken.Add($"{Mutator.Files[file]} case {i}: {Mutator.Describe(edits)}: {outcome.Detail}");
            }
        }

        Assert.True(broken.Count == 0, string.Join("\n", broken));
        // Both ends are reached: more than a sixth of the mutants refused and more than a sixth played.
        int total = Mutator.Files.Length * PerFile;
        Assert.True(seen.GetValueOrDefault(Verdict.Refused) > total / 6 && seen.GetValueOrDefault(Verdict.Played) > total / 6, string.Join(", ", seen));
    }

    [Fact]
    public void Matches_back_to_back_keep_memory_flat_after_the_warm_up()
    {
        var figures = MatchSoak.Run(Shipped, matches: 24, seed: 100, limit: 30);

        // After a full collection the heap holds little more than a megabyte, so its bound has a megabyte of slack.
        Assert.True(figures.HeapAtEndMb <= Math.Max(figures.HeapAfterWarmUpMb * 1.05, figures.HeapAfterWarmUpMb + 1), figures.ToString());
        Assert.True(figures.ResidentGrowth <= 0.05, figures.ToString());
    }
}
