/*
 * Checks the rules of a character's life: turning, its starting heading and skin, death below the
 * floor line, credit for a kill, and the crown. Characters are made on a stage, Open and one frame
 * let them start, and only then does a test overwrite heading, scale or mass, because the start
 * sets values of its own. Falls are staged by moving a character below the line and stepping once
 * more, with a touch beforehand where credit matters. The turn rate comes from the shared settings
 * object, which the constructor creates before any character exists.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class CharacterTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly Stage stage = new();
    private readonly global settings;

    public CharacterTests() => settings = stage.Make<global>("global");

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Maps the heading to [0, 2π), since Atan2 alone gives −π to π; 350° comes back as about
    /// 6.109, not −0.175.
    /// </summary>
    private static float AngleOf(Vector2 v)
    {
        float a = MathF.Atan2(v.Y, v.X);
        return a < 0f ? a + 2f * MathF.PI : a;
    }

    [Theory]
    // heading, wanted heading, turn rate, steps → heading angle afterwards (radians), worked out by hand
    [InlineData(0f, 1f, 1f, 0f, 1f, 3, 1.5107963f)] // π/2 − 3 × 0.02
    [InlineData(0f, 1f, 1f, 0f, 2f, 5, 1.3707963f)] // π/2 − 5 × 0.04
    [InlineData(1f, 0f, -1f, 0f, 1f, 1, 0.02f)] // exactly opposite with d = +π: the angle grows
    [InlineData(-1f, 0f, 1f, 0f, 1f, 1, 3.1215927f)] // exactly opposite with d = −π: the angle shrinks
    [InlineData(0.98480775f, -0.17364818f, 0.98480775f, 0.17364818f, 1f, 1, 6.1286524f)] // 350° toward 10°: the short way, across 0
    [InlineData(1f, 0f, 0.99996192f, 0.00872654f, 1f, 1, 0.0087266f)] // a turn smaller than the step's limit is made whole
    [InlineData(0f, 1f, 0f, -5f, 1f, 2, 1.6107963f)] // the wanted heading's length does not matter
    public void The_heading_turns_toward_the_wanted_one_at_the_bounded_rate_the_short_way(
        float fromX, float fromY, float towardX, float towardY, float rate, int steps, float expected)
    {
        // The rate is in radians per second, so a rate of 2 allows 0.04 radians in a step of 0.02
        // s.
        settings.turnSpeed = rate;
        var c = stage.MakeCharacter<Character>("c", Vector3.Zero);
        stage.Open();
        stage.Frames(1, Step);
        // Set after the first frame, because the start takes the heading from the character's
        // facing and would overwrite it.
        c.direction = new Vector2(fromX, fromY);
        c.targetDirection = new Vector2(towardX, towardY);

        stage.Frames(steps, Step);

        Assert.Equal(expected, AngleOf(c.direction), 5);
        Assert.Equal(1f, c.direction.Length(), 5);
        var forward = c.Transform.Forward;
        Assert.Equal(c.direction.X, forward.X, 5);
        Assert.Equal(0f, forward.Y, 5);
        // The heading is a ground-plane vector: its Y component is the world's z.
        Assert.Equal(c.direction.Y, forward.Z, 5);
    }

    [Fact]
    public void A_character_starts_with_its_facing_as_heading_and_wears_the_chosen_skin_alone()
    {
        var c = stage.MakeCharacter<Character>("c", Vector3.Zero, yawDegrees: 90f);
        stage.Open();
        stage.Frames(1, Step);

        Assert.Equal(1f, c.direction.X, 5);
        Assert.Equal(0f, c.direction.Y, 5);
        var worn = c.m_lst_skin.Where(s => s.m_go_contain!.ActiveSelf).ToList();
        var shown = Assert.Single(worn);
        // The body used for display must be the one skin left active, not merely one of the list.
        Assert.Same(shown.m_go_contain!.Transform, c.realBody);
        // The list is static, so this also requires that characters of earlier tests are gone from
        // it.
        Assert.Same(c, Assert.Single(Character.Characters));
        Assert.True(settings.clears.ContainsKey("Character"));
    }

    /// <summary>
    /// The line is at −1 and the test is strict: a character at exactly −1 lives, one at −1.001
    /// dies.
    /// </summary>
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(-0.5f, false)]
    [InlineData(-1.001f, true)]
    [InlineData(-30f, true)]
    public void A_character_dies_once_it_is_below_the_floor_line(float height, bool dies)
    {
        var c = stage.MakeCharacter<Character>("c", new Vector3(0f, height, 0f));
        stage.Open();
        stage.Frames(3, Step);

        Assert.Equal(!dies, c.alive);
        Assert.Equal(!dies, c.Object.ActiveSelf);
        // The dead stay in the list, so code that walks it has to check alive itself.
        Assert.Contains(c, Character.Characters);
    }

    /// <summary>
    /// Mass grows by after / before and size by the cube root of that: from 2 to 3 the factors are
    /// 1.5 and 1.1447.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 1.2599211f, 2f)]
    [InlineData(2f, 3f, 1.1447142f, 1.5f)]
    [InlineData(5f, 6f, 1.0626586f, 1.2f)]
    public void A_credited_kill_grows_size_by_the_cube_root_and_mass_in_proportion(float before, float after, float sizeFactor, float massFactor)
    {
        var killer = stage.MakeCharacter<Character>("killer", Vector3.Zero);
        var victim = stage.MakeCharacter<Character>("victim", new Vector3(1f, 0f, 0f));
        stage.Open();
        stage.Frames(1, Step);
        killer.scale = before;
        killer.BodyOf().mass = 3f;
        // Size and mass are deliberately unrelated to scale here: growth has to multiply what is
        // there, as in 2 × 1.1447 and 3 × 1.5 for the second row, not recompute it from scale.
        killer.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        stage.World.Touch(killer, victim);
        victim.Transform.Position = new Vector3(1f, -2f, 0f);
        stage.Frames(1, Step);

        Assert.False(victim.alive);
        Assert.Equal(after, killer.scale);
        Assert.Equal(2f * sizeFactor, killer.Transform.LocalScale.X, 5);
        Assert.Equal(2f * sizeFactor, killer.Transform.LocalScale.Y, 5);
        Assert.Equal(3f * massFactor, killer.BodyOf().mass, 5);
        // The two stand side by side with the same facing, so the touch is a plain bump; the kill
        // message follows when the victim falls.
        Assert.Equal(["bump", "kill"], killer.Inbox());
        // Paying the credit clears the memory of the toucher.
        Assert.Null(victim.bumper);
    }

    /// <summary>
    /// Two seconds are 100 steps of 0.02 s. The rows keep clear of 100 itself, where rounding in
    /// the summed steps could decide the outcome.
    /// </summary>
    [Theory]
    [InlineData(90, true)]
    [InlineData(98, true)]
    [InlineData(101, false)]
    [InlineData(150, false)]
    public void A_fall_credits_the_last_toucher_only_inside_the_two_second_window(int stepsAfterTouch, bool credited)
    {
        var toucher = stage.MakeCharacter<Character>("toucher", Vector3.Zero);
        var faller = stage.MakeCharacter<Character>("faller", new Vector3(1f, 0f, 0f));
        stage.Open();
        stage.Frames(1, Step);
        stage.World.Touch(toucher, faller);

        // One step is held back: the faller is dropped after these, and the last step is the one
        // that finds it below the line.
        stage.Frames(stepsAfterTouch - 1, Step);
        faller.Transform.Position = new Vector3(1f, -2f, 0f);
        stage.Frames(1, Step);

        Assert.False(faller.alive);
        Assert.Equal(credited ? 2f : 1f, toucher.scale);
        Assert.Equal(credited, toucher.Inbox().Contains("kill"));
        // Nobody credited: the faller still remembers who touched it last.
        Assert.Equal(credited ? null : toucher, faller.bumper);
    }

    [Fact]
    public void A_toucher_that_died_first_is_not_credited()
    {
        var toucher = stage.MakeCharacter<Character>("toucher", Vector3.Zero);
        var faller = stage.MakeCharacter<Character>("faller", new Vector3(1f, 0f, 0f));
        stage.Open();
        stage.Frames(1, Step);
        stage.World.Touch(toucher, faller);
        // The toucher falls one step before the faller, well inside the two-second window, so its
        // death is the only reason left to refuse the credit.
        toucher.Transform.Position = new Vector3(0f, -5f, 0f);
        stage.Frames(1, Step);
        faller.Transform.Position = new Vector3(1f, -5f, 0f);
        stage.Frames(1, Step);

        Assert.False(toucher.alive);
        Assert.False(faller.alive);
        Assert.Equal(1f, toucher.scale);
        Assert.Same(toucher, faller.bumper);
    }

    [Fact]
    public void Contact_with_something_that_is_not_a_character_changes_nothing()
    {
        var c = stage.MakeCharacter<Character>("c", Vector3.Zero);
        var wall = stage.Make("wall");
        stage.Open();
        stage.Frames(1, Step);
        stage.World.DeliverContact(c.Object, new Contact(wall, null, Vector3.Zero, Vector3.UnitX, Vector3.Zero));
        Assert.Null(c.bumper);
        // A touch between characters sets this to the full squash length; a negative value shows
        // that no squash began.
        Assert.True(c.animateTime < 0f);
    }

    /// <summary>
    /// A tie gives no crown, and a dead rival does not count: in the last row the leader of size 1
    /// is crowned despite the dead one's 5.
    /// </summary>
    [Theory]
    // leader's and second's size, whether the second is alive → crown on the leader
    [InlineData(2f, 1f, true, true)]
    [InlineData(1f, 1f, true, false)]
    [InlineData(1f, 2f, true, false)]
    [InlineData(1f, 5f, false, true)]
    public void The_leader_wears_the_crown_only_when_strictly_ahead_of_the_second(float leader, float second, bool secondAlive, bool crowned)
    {
        var first = stage.MakeCharacter<Character>("first", Vector3.Zero);
        var next = stage.MakeCharacter<Character>("next", new Vector3(3f, 0f, 0f));
        stage.Open();
        stage.Frames(1, Step);
        first.scale = leader;
        next.scale = second;
        // Only the flag changes, so the rival is still active and listed, and the ranking itself
        // has to pass over it.
        next.alive = secondAlive;

        stage.Frames(1, Step);

        Assert.Equal(crowned, first.Crown().ActiveSelf);
        // Holds in the row of 1 against 2 as well: after this single frame neither character wears
        // the crown, though the second is larger.
        Assert.False(next.Crown().ActiveSelf);
    }

    [Fact]
    public void A_character_alone_wears_no_crown()
    {
        var only = stage.MakeCharacter<Character>("only", Vector3.Zero);
        stage.Open();
        // With nobody to be ahead of, being the largest is not enough; the second frame checks
        // this after the start has run.
        stage.Frames(2, Step);
        Assert.False(only.Crown().ActiveSelf);
    }
}
