namespace Tilefall.Game.Tests.Support;

/// <summary>
/// Tests that count one long stretch of frames to the byte run alone in the test process, after the tests that run
/// side by side. While another test grows the heap, the runtime stops every thread to move its bookkeeping, and this
/// thread's allocated-bytes counter can then jump by up to one allocation chunk (under 8 KB) with nothing allocated:
/// it landed in whatever code was running, in code that cannot allocate too. Alone in the process, nothing else grows
/// the heap while the frames are counted, so what is counted is the game's own allocation.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "measured alone";
}
