using Tilefall.Engine.Core;

namespace Tilefall.Engine.Tests.Core;

/// <summary>What a world keeps of its own (resources and groups), and which world code on a thread is working in.</summary>
public sealed class WorldStateTests
{
    private sealed class Tally
    {
        public int Count;
    }

    /// <summary>Notes the running world at each callback, and joins its world's group as it starts.</summary>
    private sealed class RunningWitness : Component
    {
        public World? AtCreated, AtStart, AtFrame, AtOverlay, AtDestroyed;

        protected internal override void OnCreated() => AtCreated = World.Running;

        protected internal override void OnStart()
        {
            AtStart = World.Running;
            World.Group<RunningWitness>().Add(this);
        }

        protected internal override void OnFrame() => AtFrame = World.Running;

        protected internal override void OnOverlay() => AtOverlay = World.Running;

        protected internal override void OnDestroyed() => AtDestroyed = World.Running;
    }

    [Fact]
    public void Resources_and_groups_are_made_once_per_world_and_never_shared()
    {
        using var a = new World();
        using var b = new World();

        a.Resource<Tally>().Count = 3;
        Assert.Same(a.Resource<Tally>(), a.Resource<Tally>());
        Assert.Equal(0, b.Resource<Tally>().Count);
        a.Group<string>().Add("x");
        Assert.Empty(b.Group<string>());
        // A group is kept by its owner class: two owners of the same kind of member keep two lists.
        Assert.NotSame(a.Group<string>(), a.Group<Tally, string>());
        Assert.Null(b.FindResource<RunningWitness>());
        var witness = new RunningWitness();
        a.SetResource(witness);
        Assert.Same(witness, a.FindResource<RunningWitness>());
        Assert.Null(b.FindResource<RunningWitness>());
        a.SetResource<RunningWitness>(null);
        Assert.Null(a.FindResource<RunningWitness>());
    }

    /// <summary>A service that notes when it ends, and what its world's objects had done by then.</summary>
    private sealed class Ending(List<string> said, string name) : IDisposable
    {
        public int Ends;

        public void Dispose()
        {
            Ends++;
            said.Add(name);
        }
    }

    private sealed class OtherEnding(List<string> said) : IDisposable
    {
        public void Dispose() => said.Add("other");
    }

    private sealed class Forgotten(List<string> said) : IDisposable
    {
        public void Dispose() => said.Add("forgotten");
    }

    /// <summary>Says its end into the world's list, so the test sees whether the services were still there.</summary>
    private sealed class EndWitness : Component
    {
        protected internal override void OnDestroyed() => World.FindResource<List<string>>()!.Add("object");
    }

    [Fact]
    public void Services_given_a_world_end_with_it_after_its_objects_the_last_given_first_and_a_forgotten_one_not_at_all()
    {
        var said = new List<string>();
        var world = new World();
        world.SetResource(said);
        world.CreateObject("witness").Add<EndWitness>();
        var first = new Ending(said, "first");
        world.SetResource(first);
        world.SetResource(new OtherEnding(said));
        world.SetResource(new Forgotten(said));
        world.SetResource<Forgotten>(null);
        // Given again: it is now the last given, and still ends once.
        world.SetResource(first);

        world.Dispose();

        Assert.Equal(["object", "first", "other"], said);
        Assert.Equal(1, first.Ends);
    }

    [Fact]
    public void Every_callback_runs_with_its_own_world_running_even_when_another_world_ran_last_on_the_thread()
    {
        using var a = new World();
        using var b = new World();
        a.RunFrame(1f / 60f);
        Assert.Same(a, World.Running);

        // Built between frames while a runs on this thread: b's callbacks still see b, and a gets the thread back.
        var witness = b.CreateObject("w").Add<RunningWitness>();
        b.StartNewcomers();
        Assert.Same(b, witness.AtCreated);
        Assert.Same(b, witness.AtStart);
        Assert.Same(a, World.Running);
        Assert.Same(witness, Assert.Single(b.Group<RunningWitness>()));
        Assert.Empty(a.Group<RunningWitness>());

        b.RunOverlayPass();
        Assert.Same(b, witness.AtOverlay);
        Assert.Same(a, World.Running);
        b.RunFrame(1f / 60f);
        Assert.Same(b, witness.AtFrame);
        // A frame leaves its world running: code after it reads that world.
        Assert.Same(b, World.Running);
        a.RunFrame(1f / 60f);
        b.DestroyNow(witness.Object);
        Assert.Same(b, witness.AtDestroyed);
        Assert.Same(a, World.Running);
    }

    [Fact]
    public void A_new_world_runs_on_its_thread_at_once_and_an_ended_one_nowhere()
    {
        var before = new World();
        using (var world = new World())
        {
            Assert.Same(world, World.Running);
            var witness = world.CreateObject("w").Add<RunningWitness>();
            Assert.Same(world, witness.AtCreated);
        }
        // None runs until a world is made or begins a frame here, not even one made before.
        Assert.Null(World.Running);
        before.RunFrame(1f / 60f);
        Assert.Same(before, World.Running);
        before.Dispose();
        Assert.Null(World.Running);

        using var here = new World();
        World? elsewhere = here;
        var thread = new Thread(() => elsewhere = World.Running);
        thread.Start();
        thread.Join();
        // Another thread runs no world until it makes one or one begins a frame there.
        Assert.Null(elsewhere);
        Assert.Same(here, World.Running);
    }

    [Fact]
    public void Transform_changes_in_one_world_leave_the_stamps_of_another_where_they_were()
    {
        using var a = new World();
        using var b = new World();
        var inA = a.CreateObject("a").Transform;
        var inB = b.CreateObject("b").Transform;
        ulong seen = inB.PoseVersion;
        for (int i = 0; i < 100; i++)
            inA.LocalPosition = new System.Numerics.Vector3(i, 0f, 0f);
        Assert.Equal(seen, inB.PoseVersion);
        inB.LocalPosition = System.Numerics.Vector3.One;
        Assert.True(inB.PoseVersion > seen);
    }
}
