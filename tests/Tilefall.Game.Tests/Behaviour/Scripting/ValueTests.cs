/*
 * Checks the value components of scene scripting: the whole-number remainder, the arithmetic on
 * two operands, the defaults of unset ones, and text kept in the store. Each test adds components
 * to a Stage, wires their fields, calls Open, and then reads getVal or sends a message. Stages in
 * one test share the folder held in `data`, which is how a second stage finds what the first one
 * stored. xUnit builds a new instance of the class for each case, so stored keys do not pass from
 * one case to another.
 */
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Scripting.Values;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour.Scripting;

public sealed class ValueTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Both operands are cut to whole numbers before the division: 7.9 and 3.2 become 7 and 3,
    /// which leaves 1. Values beyond the int range stop at its ends, so 3e9 counts as 2147483647
    /// and leaves 647 for 1000. NaN counts as 0, which gives 0 as a dividend and leaves the
    /// dividend as it is when it is the divisor.
    /// </summary>
    [Theory]
    [InlineData(7.9f, 3.2f, 1f)]
    [InlineData(-7.5f, 2f, -1f)]
    [InlineData(7f, -3f, 1f)]
    [InlineData(-7f, -3f, -1f)]
    [InlineData(5f, 0.4f, 5f)] // the divisor truncates to 0: the dividend stays
    [InlineData(-5.9f, 0f, -5f)]
    [InlineData(9f, -1f, 0f)]
    [InlineData(-2147483648f, -1f, 0f)] // would overflow as a machine division
    [InlineData(float.NaN, 3f, 0f)]
    [InlineData(5f, float.NaN, 5f)]
    [InlineData(float.PositiveInfinity, 7f, 1f)] // 2147483647 mod 7
    [InlineData(float.NegativeInfinity, 10f, -8f)] // -2147483648 mod 10
    [InlineData(3e9f, 1000f, 647f)]
    [InlineData(-3e9f, 1000f, -648f)]
    [InlineData(12f, float.PositiveInfinity, 12f)]
    [InlineData(0.99f, 0.5f, 0f)]
    public void Mod_is_the_whole_number_remainder_with_the_sign_of_the_dividend(float a, float b, float expected)
    {
        using var stage = new Stage(data: data);
        var mod = stage.Two<Mod>(stage.Number(a), stage.Number(b));
        stage.Open();

        Assert.Equal(expected, mod.getVal());
    }

    /// <summary>
    /// The sum 3.4e38 + 3.4e38 fits a double but not a float, so its infinity shows that the result
    /// is single precision. Division by zero follows IEEE rules and does not throw.
    /// </summary>
    [Theory]
    [InlineData("Plus", 5f, 2f, 7f)]
    [InlineData("Minus", 5f, 2f, 3f)]
    [InlineData("Mutiple", 5f, -2f, -10f)]
    [InlineData("Division", 5f, 2f, 2.5f)]
    [InlineData("Division", 1f, 0f, float.PositiveInfinity)]
    [InlineData("Division", -1f, 0f, float.NegativeInfinity)]
    [InlineData("Division", 0f, 0f, float.NaN)]
    [InlineData("Plus", 3.4e38f, 3.4e38f, float.PositiveInfinity)]
    [InlineData("Mutiple", float.PositiveInfinity, 0f, float.NaN)]
    public void Arithmetic_takes_the_first_operand_then_the_second_in_single_precision(string kind, float a, float b, float expected)
    {
        using var stage = new Stage(data: data);
        // Both operands write to this one list when they are read, so it records the order and
        // number of reads, which the result alone cannot show for Plus or Mutiple.
        var log = new List<string>();
        var first = stage.Add<LoggedVal>("first");
        var second = stage.Add<LoggedVal>("second");
        (first.value, first.tag, first.log) = (a, "first", log);
        (second.value, second.tag, second.log) = (b, "second", log);
        // The last arm takes any kind it does not know as Division, so a new operation needs its
        // own arm as well as its rows.
        twoArg value = kind switch
        {
            "Plus" => stage.Two<Plus>(first, second),
            "Minus" => stage.Two<Minus>(first, second),
            "Mutiple" => stage.Two<Mutiple>(first, second),
            _ => stage.Two<Division>(first, second),
        };
        stage.Open();

        Assert.Equal(expected, value.getVal());
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void Unset_operands_read_the_one_default_and_the_plain_values_read_zero_or_one()
    {
        using var stage = new Stage(data: data);
        // With no third argument the missing divisor reads 0, and 1 / 0 gives the infinity
        // expected below.
        var q = stage.Two<Division>(stage.Number(1f), null);
        // One default serves both sides: 1.5 + 1.5 = 3.
        var bothDefault = stage.Two<Plus>(null, null, 1.5f);
        var plain = stage.Add<Val>();
        var variable = stage.Add<Var>();
        var number = stage.Add<FloatVar>();
        // The base twoArg reads 0 even with 2 and 3 wired in; the arithmetic comes from its
        // subclasses.
        var sum = stage.Two<twoArg>(stage.Number(2f), stage.Number(3f));
        stage.Open();

        Assert.Equal(float.PositiveInfinity, q.getVal());
        Assert.Equal(3f, bothDefault.getVal());
        Assert.Equal(0f, plain.getVal());
        variable.setVal(9f);
        Assert.Equal(0f, variable.getVal());
        Assert.Equal(1f, number.getVal());
        Assert.Equal(0f, sum.getVal());
    }

    [Fact]
    public void A_stored_text_reads_empty_until_written_and_keeps_what_was_written_across_a_reopened_store()
    {
        // The block disposes the first stage before the second opens on the same folder, so the
        // later read must come from what was kept there.
        using (var stage = new Stage(data: data))
        {
            var note = stage.Add<prefString>();
            note.name = "note";
            stage.Open();

            Assert.Equal("", note.getVal());
            note.setVal("x");
            Assert.Equal("x", note.getVal());
            Assert.Equal("x", stage.Store.GetString("note"));
        }
        using (var stage = new Stage(data: data))
        {
            var note = stage.Add<prefString>();
            note.name = "note";
            var other = stage.Add<prefString>();
            // Keys are told apart by case: "Note" finds nothing although "note" holds "x".
            other.name = "Note";
            stage.Open();

            Assert.Equal("x", note.getVal());
            Assert.Equal("", other.getVal());
        }
    }

    [Fact]
    public void A_stored_key_that_holds_a_number_reads_as_empty_text()
    {
        using var stage = new Stage(data: data);
        stage.Store.SetInt("point", 40);
        var point = stage.Add<prefString>();
        point.name = "point";
        stage.Open();

        Assert.Equal("", point.getVal());
    }

    [Fact]
    public void A_named_call_setVal_with_text_writes_the_text_variables_of_its_target_and_nothing_else()
    {
        using var stage = new Stage(data: data);
        var holder = stage.Make("holder");
        var text = holder.Add<stringVarable>();
        var stored = holder.Add<prefString>();
        stored.name = "chosen";
        var number = holder.Add<FloatVar>();
        var send = holder.Add<sendEngineMessageAction>();
        // No target is set, so the call goes to the components of the sender's own object. Both
        // text variables take "panda", while the FloatVar has a setVal for numbers and must stay
        // at its initial 1.
        send.methodName = "setVal";
        send.argument = "panda";
        stage.Open();

        send.OnMsg("begin");

        Assert.Equal("panda", text.getVal());
        Assert.Equal("panda", stage.Store.GetString("chosen"));
        Assert.Equal(1f, number.getVal());
    }

    [Fact]
    public void A_stored_text_without_a_key_reads_empty_stores_nothing_and_says_so_once()
    {
        using var stage = new Stage(data: data);
        var nameless = stage.Add<prefString>();
        stage.Open();

        nameless.setVal("x");
        Assert.Equal("", nameless.getVal());
        Assert.Equal("", nameless.getVal());

        Assert.False(stage.Store.HasKey(""));
        // One write and two reads without a key leave a single error between them.
        Assert.Single(stage.Errors());
    }
}
