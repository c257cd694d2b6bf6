/*
 * Makes components throw from a chosen callback and checks that the world contains the failure:
 * one error line, the component switched off, the other objects still running. Two builds a faulty
 * component and a healthy one in the same world, the test runs frames or calls the method that
 * throws, and the log captured in the constructor is read at the end.
 */
using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Timing;

namespace Tilefall.Engine.Tests.Core;

/// <summary>Throws from the callback it is told to, and counts the frames it sees.</summary>
public sealed class Faulty : Component
{
    public string throwIn = "";

    public int frames;

    private void Maybe(string callback)
    {
        if (throwIn == callback)
            throw new InvalidOperationException("bad value in " + callback);
    }

    protected internal override void OnCreated() => Maybe(nameof(OnCreated));

    protected internal override void OnActivated() => Maybe(nameof(OnActivated));

    protected internal override void OnStart() => Maybe(nameof(OnStart));

    protected internal override void OnFrame()
    {
        // Counted before the possible throw, so a component failing in OnFrame ends with one frame
        // and not zero.
        frames++;
        Maybe(nameof(OnFrame));
    }

    protected internal override void OnPhysicsStep() => Maybe(nameof(OnPhysicsStep));

    [SceneCallable]
    public void Poke() => Maybe(nameof(Poke));

    public void Wander() => StartRoutine(Steps());

    private IEnumerator<Wait> Steps()
    {
        // The wait puts the throw in a later resumption, outside the call to Wander, so it is the
        // world's handling of routines that has to catch it.
        yield return Wait.NextFrame;
        Maybe("a routine");
    }
}

/// <summary>A callback that throws switches its component off with one error line; the frame and everything else go on.</summary>
public sealed class FaultTests : IDisposable
{
    private readonly World world = new();
    private readonly List<string> log;

    public FaultTests() => log = world.Log.Capture();

    public void Dispose() => world.Dispose();

    private (Faulty Bad, Faulty Good) Two(string throwIn)
    {
        world.Log.ToConsole = false;
        var o = world.CreateObject("crate");
        // The object is inactive while the component is added, so throwIn is in place before
        // activation runs OnCreated and OnActivated. Added to an active object, the component
        // could pass those callbacks before being told to throw.
        o.SetActive(false);
        var bad = o.Add<Faulty>();
        bad.throwIn = throwIn;
        o.SetActive(true);
        var good = world.CreateObject("other").Add<Faulty>();
        return (bad, good);
    }

    [Theory]
    [InlineData("OnCreated")]
    [InlineData("OnActivated")]
    [InlineData("OnStart")]
    [InlineData("OnFrame")]
    [InlineData("OnPhysicsStep")]
    public void A_callback_that_throws_is_logged_once_and_its_component_is_switched_off(string callback)
    {
        var (bad, good) = Two(callback);

        // Frames of exactly one physics step, so OnPhysicsStep gets its turn too. Five of them
        // show that the error is not repeated.
        for (int i = 0; i < 5; i++)
            world.RunFrame(world.Time.FixedStep);

        var error = Assert.Single(log, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Equal($"error: Faulty on 'crate' failed in {callback} and is switched off: InvalidOperationException: bad value in {callback}", error);
        Assert.False(bad.Enabled);
        Assert.Equal(1, world.Faults);
        // Zero when the fault came before the first OnFrame, one when it came in OnFrame itself or
        // in a callback that ran after it.
        Assert.True(bad.frames <= 1);
        Assert.Equal(5, good.frames);
    }

    [Fact]
    public void A_named_call_that_throws_switches_off_the_receiver_and_not_the_sender()
    {
        var (bad, good) = Two("Poke");
        world.RunFrame(world.Time.FixedStep);

        // The throw does not reach the sender: the call still counts as delivered. The second send
        // finds its receiver switched off and returns false.
        Assert.True(bad.Object.Send("Poke"));
        Assert.False(bad.Object.Send("Poke"));
        world.RunFrame(world.Time.FixedStep);

        Assert.Single(log, l => l.Contains("failed in Poke and is switched off", StringComparison.Ordinal));
        Assert.False(bad.Enabled);
        Assert.Equal(2, good.frames);
    }

    [Fact]
    public void A_routine_that_throws_ends_and_switches_off_its_component()
    {
        var (bad, _) = Two("a routine");
        // Lets both objects start before the routine begins; the two frames after Wander carry it
        // past its NextFrame wait to the throw.
        world.RunFrame(world.Time.FixedStep);

        bad.Wander();
        world.RunFrame(world.Time.FixedStep);
        world.RunFrame(world.Time.FixedStep);

        Assert.Single(log, l => l.Contains("failed in a routine and is switched off", StringComparison.Ordinal));
        Assert.Equal(1, world.Faults);
    }
}
