/*
 * Checks the truth values of conditions, both as trees written in scene text and as components
 * wired in code. The scene rows load their objects, ask the condition on "it" and expect no error
 * to be logged. The code-built tests cover what a single answer cannot show: how often operands
 * are asked, whether values are read afresh, and how a missing operand is reported.
 * CountingCondition supplies the counts, and its answer is false until a test changes it.
 */
using Tilefall.Game.Scripting.Conditions;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

/// <summary>Conditions as scene files compose them: trees of components pointing at each other by id.</summary>
public sealed class ConditionTests : IDisposable
{
    private readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// These constants are single list items without their leading dash, so that a row can join
    /// several of them with a line break and "  - ". A BoolVar with no value given is true, which
    /// is why only the No item sets one.
    /// </summary>
    private const string Yes = "{name: yes, id: yes, components: [{type: BoolVar}]}";
    private const string No = "{name: no, id: no, components: [{type: BoolVar, fields: {value: false}}]}";
    /// <summary>
    /// A FloatVar with no value given holds 1; rows compare it with 1 and with 0.999.
    /// </summary>
    private const string One = "{name: one, id: one, components: [{type: FloatVar}]}";
    /// <summary>
    /// With neither operand set, the division is 0 / 0.
    /// </summary>
    private const string NaN = "{name: nan, id: nan, components: [{type: Division}]}";
    /// <summary>
    /// Refers to the object with id one, so a row that uses this item has to include One as well.
    /// </summary>
    private const string Inf = "{name: inf, id: inf, components: [{type: Division, fields: {v1: {ref: one}}}]}";

    /// <summary>Each row is a scene: the object "it" holds the condition asked; the others are its operands.</summary>
    public static TheoryData<string, bool> Expressions => new()
    {
        { "{name: it, components: [{type: Condiction}]}", true },
        { "{name: it, components: [{type: twoArgCondiction}]}", true },
        // Both operands unset: defaultV against itself.
        { "{name: it, components: [{type: Equal, fields: {defaultV: 2.5}}]}", true },
        { "{name: it, components: [{type: LessThan}]}", false },
        { "{name: it, components: [{type: LessEqual}]}", true },
        { $"{One}\n  - {{name: it, components: [{{type: Equal, fields: {{v1: {{ref: one}}, defaultV: 1}}}}]}}", true },
        { $"{One}\n  - {{name: it, components: [{{type: LessThan, fields: {{v2: {{ref: one}}, defaultV: 0.999}}}}]}}", true },
        // 1 / 0 is +infinity, less than nothing finite; 0 / 0 is not a number, equal to nothing, itself included.
        { $"{One}\n  - {Inf}\n  - {{name: it, components: [{{type: LessThan, fields: {{v1: {{ref: inf}}, defaultV: 3.4e38}}}}]}}", false },
        { $"{One}\n  - {Inf}\n  - {{name: it, components: [{{type: LessThan, fields: {{v2: {{ref: inf}}, defaultV: 3.4e38}}}}]}}", true },
        { $"{NaN}\n  - {{name: it, components: [{{type: Equal, fields: {{v1: {{ref: nan}}, v2: {{ref: nan}}}}}}]}}", false },
        { $"{NaN}\n  - {{name: it, components: [{{type: LessEqual, fields: {{v1: {{ref: nan}}, defaultV: 1}}}}]}}", false },
        { $"{NaN}\n  - {{name: it, components: [{{type: LessThan, fields: {{v2: {{ref: nan}}, defaultV: 1}}}}]}}", false },
        // Combinations; a reference to an object picks its first condition.
        { "{name: it, components: [{type: BoolVar}]}", true },
        { $"{Yes}\n  - {{name: it, components: [{{type: Not, fields: {{condiction: {{ref: yes}}}}}}]}}", false },
        { $"{Yes}\n  - {{name: inner, id: inner, components: [{{type: Not, fields: {{condiction: {{ref: yes}}}}}}]}}\n  - {{name: it, components: [{{type: Not, fields: {{condiction: {{ref: inner}}}}}}]}}", true },
        { $"{Yes}\n  - {{name: it, components: [{{type: Xor, fields: {{condiction1: {{ref: yes}}, condiction2: {{ref: yes}}}}}}]}}", false },
        { $"{Yes}\n  - {No}\n  - {{name: it, components: [{{type: Xor, fields: {{condiction1: {{ref: no}}, condiction2: {{ref: yes}}}}}}]}}", true },
        { $"{No}\n  - {{name: it, components: [{{type: Xor, fields: {{condiction1: {{ref: no}}, condiction2: {{ref: no}}}}}}]}}", false },
        { $"{Yes}\n  - {No}\n  - {{name: it, components: [{{type: And, fields: {{condiction1: {{ref: yes}}, condiction2: {{ref: no}}}}}}]}}", false },
        { $"{Yes}\n  - {{name: it, components: [{{type: And, fields: {{condiction1: {{ref: yes}}, condiction2: {{ref: yes}}}}}}]}}", true },
        { $"{Yes}\n  - {No}\n  - {{name: it, components: [{{type: Or, fields: {{condiction1: {{ref: no}}, condiction2: {{ref: yes}}}}}}]}}", true },
        { $"{No}\n  - {{name: it, components: [{{type: Or, fields: {{condiction1: {{ref: no}}, condiction2: {{ref: no}}}}}}]}}", false },
        // Texts compare whole and exactly.
        { "{name: it, components: [{type: stringEqual}]}", true },
        { "{name: a, id: a, components: [{type: stringVarable, fields: {val: a}}]}\n  - {name: it, components: [{type: stringEqual, fields: {v1: {ref: a}, defaultV: a}}]}", true },
        { "{name: a, id: a, components: [{type: stringVarable, fields: {val: A}}]}\n  - {name: it, components: [{type: stringEqual, fields: {v1: {ref: a}, defaultV: a}}]}", false },
        { "{name: a, id: a, components: [{type: stringVarable, fields: {val: \"a \"}}]}\n  - {name: it, components: [{type: stringEqual, fields: {v2: {ref: a}, defaultV: a}}]}", false },
        { "{name: k, id: k, components: [{type: prefString, fields: {name: never-written}}]}\n  - {name: it, components: [{type: stringEqual, fields: {v1: {ref: k}}}]}", true },
        // A deeper tree: (4.5 < 2 + 3 or no) and not not (Mod(7.9, 3.2) = 1), all on one object.
        {
            "{name: it, components: ["
            + "{type: And, fields: {condiction1: {ref: or}, condiction2: {ref: not}}}, "
            + "{type: Or, id: or, fields: {condiction1: {ref: lt}, condiction2: {ref: no}}}, "
            + "{type: LessThan, id: lt, fields: {v2: {ref: sum}, defaultV: 4.5}}, "
            + "{type: Plus, id: sum, fields: {v1: {ref: two}, defaultV: 3}}, "
            + "{type: FloatVar, id: two, fields: {val: 2}}, "
            + "{type: Not, id: not, fields: {condiction: {ref: notEq}}}, "
            + "{type: Not, id: notEq, fields: {condiction: {ref: eq}}}, "
            + "{type: Equal, id: eq, fields: {v1: {ref: mod}, defaultV: 1}}, "
            + "{type: Mod, id: mod, fields: {v1: {ref: big}, v2: {ref: small}}}, "
            + "{type: FloatVar, id: big, fields: {val: 7.9}}, "
            + "{type: FloatVar, id: small, fields: {val: 3.2}}"
            + "]}\n  - " + No,
            true
        },
    };

    /// <summary>
    /// The deepest row, traced: 4.5 &lt; 2 + 3 holds, so Or is true without its second operand. Mod
    /// must yield 1 for the row to be true, which means it works on whole parts: 7 mod 3 is 1,
    /// whereas 7.9 mod 3.2 would be 1.5. The two Nots cancel out and And holds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Expressions))]
    public void A_condition_written_in_a_scene_answers_its_truth(string objects, bool expected)
    {
        // Only the first object gets its dash here. Rows with more objects bring the others with
        // the same two-space indent, which must match for the list to parse.
        stage.LoadObjects("  - " + objects + "\n");

        Assert.Equal(expected, stage.On<Condiction>("it").IsTrue());
        // An unset operand of a comparison is legal and falls back to defaultV, so the rows that
        // leave operands out must not log anything.
        Assert.Empty(stage.Errors());
    }

    [Fact]
    public void And_and_Or_ask_their_second_condition_only_when_the_first_does_not_decide_and_Xor_always_asks_both()
    {
        // The counts below are never reset, so each expected pair is a running total over all the
        // asks before it.
        var first = stage.Add<CountingCondition>("first");
        var second = stage.Add<CountingCondition>("second");
        second.answer = true;
        var and = stage.Logic<And>(first, second);
        var or = stage.Logic<Or>(first, second);
        var xor = stage.Logic<Xor>(first, second);
        stage.Open();

        // The first condition is false, which settles And, so the second is not asked. The same
        // false leaves Or undecided, so Or goes on to the second.
        Assert.False(and.IsTrue());
        Assert.Equal((1, 0), (first.asked, second.asked));
        Assert.True(or.IsTrue());
        Assert.Equal((2, 1), (first.asked, second.asked));
        // Now the roles swap: a true first condition makes And ask the second, while Or stops at
        // the first and the second count stays at 2.
        first.answer = true;
        Assert.True(and.IsTrue());
        Assert.Equal((3, 2), (first.asked, second.asked));
        Assert.True(or.IsTrue());
        Assert.Equal((4, 2), (first.asked, second.asked));
        // Both are true, so exclusive or is false, and both counts rise by one because neither
        // operand alone can decide it.
        Assert.False(xor.IsTrue());
        Assert.Equal((5, 3), (first.asked, second.asked));
    }

    [Fact]
    public void Conditions_read_live_state_on_every_ask()
    {
        var count = stage.Number(1f);
        var below = stage.Compare<LessThan>(count, null, 3f);
        stage.Open();

        Assert.True(below.IsTrue());
        // Changed after opening and with no frame in between, so a cached answer would show. The
        // comparison is strict: 1 < 3 holds, 3 < 3 does not.
        count.val = 3f;
        Assert.False(below.IsTrue());
    }

    [Theory]
    [InlineData("And", "condiction1")]
    [InlineData("Or", "condiction1")]
    [InlineData("Xor", "condiction2")]
    [InlineData("Not", "condiction")]
    public void A_combination_missing_an_operand_does_not_hold_and_says_so_once(string kind, string missing)
    {
        var yes = stage.Bool(true);
        // A missing operand is not simply read as false: then Or with a true second operand, Xor
        // with a true first one, and Not would all hold. The whole combination answers false
        // instead.
        Condiction combination = kind switch
        {
            "And" => stage.Logic<And>(null, yes),
            "Or" => stage.Logic<Or>(null, yes),
            "Xor" => stage.Logic<Xor>(yes, null),
            _ => stage.Logic<Not>(null, null),
        };
        stage.Open();

        // Asked repeatedly because a guard may be consulted many times; the error must still
        // appear a single time.
        for (int i = 0; i < 10; i++)
            Assert.False(combination.IsTrue());

        var error = Assert.Single(stage.Errors());
        // The kind appears twice because the stage names the object after the condition it
        // carries.
        Assert.Contains($"{kind} on '{kind}': {missing}: is not set", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// 1366 by 768 is about 1.7786 against 1.7778 for 16:9, so a small deviation is accepted, while
    /// 1280 by 800 at 1.6 and 2340 by 1080 at about 2.17 are refused. The portrait row has the
    /// sides swapped. A zero width or height must give false and not fail on the division.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1366, 768, true)]
    [InlineData(1280, 800, false)]
    [InlineData(2340, 1080, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(0, 720, false)]
    [InlineData(1280, 0, false)]
    [InlineData(0, 0, false)]
    public void Is16_9_holds_for_landscape_screens_near_sixteen_by_nine(int width, int height, bool expected)
    {
        var wide = stage.Add<Is16_9>();
        stage.Open();
        // Set after opening, so the condition has to read the size when it is asked.
        stage.World.ScreenWidth = width;
        stage.World.ScreenHeight = height;

        Assert.Equal(expected, wide.IsTrue());
    }
}
