using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;

namespace Tilefall.Engine.Physics;

// Touching episodes, kept from the library's own notices: a contact between two shapes (an arbiter) begins during a
// step and ends during a later one when its points have broken. A pair of bodies touches while at least one of its
// arbiters lives; an episode begins when a pair that was not touching gets one, and ends when the pair has had none
// for PartingSteps steps in a row. The step of grace keeps a touch whole when a moving tile's contact points break for
// a step while the solver catches up.
//
// The library is silent in three cases, and the wrapper makes up for each. Arbiters it drops with a body end with the
// body's pairs (RemoveBody); those it drops with a shape or a change of motion type end when the change is made
// (ChangeQuietly). Arbiters our code removes (a layer change) end their pair at once. And an arbiter whose points were
// wiped by placing or turning a body is looked at after the next step: if it found no point again, it has broken now.
public sealed partial class PhysicsWorld
{
    // Steps a pair must go without contact before its touching episode ends.
    private const int PartingSteps = 2;

    // Orders reports by body so that the same run reports in the same order.
    private static readonly Comparison<PendingBegin> BeginOrder = (x, y) =>
    {
        int c = x.Contact.BodyA.Serial.CompareTo(y.Contact.BodyA.Serial);
        return c != 0 ? c : x.Contact.BodyB.Serial.CompareTo(y.Contact.BodyB.Serial);
    };

    // Pair key (lower serial in the high half) → its live arbiters and the last step it touched in.
    private readonly Dictionary<long, PairState> pairs = [];

    // Pairs that lost their last arbiter: each step ends those whose grace is over.
    private readonly List<long> parting = [];

    // Arbiters of pairs that began touching in the step being run; read once the step is over.
    private readonly List<Arbiter> fresh = [];

    // Bodies whose contact points were wiped since the last step.
    private readonly List<PhysicsBody> wiped = [];

    private readonly List<Arbiter> arbiterBuffer = [];
    private readonly List<(Arbiter Arbiter, long Key)> quietBuffer = [];
    private readonly List<PendingBegin> begun = [];
    private bool delivering;

    private struct PairState
    {
        public int Arbiters;

        // While arbiters live: the step the episode began in. Once none is left: the last step the pair touched in.
        public long Step;
    }

    private struct PendingBegin
    {
        public ContactBegin Contact;
        public ulong ShapeKey1;
        public ulong ShapeKey2;
    }

    /// <summary>Whether a report still stands: neither body has left the world since it was made.</summary>
    public bool IsCurrent(in ContactBegin c) =>
        c.BodyA.IsInWorld && c.BodyB.IsInWorld && c.BodyA.Generation == c.GenerationA && c.BodyB.Generation == c.GenerationB;

    /// <summary>Whether two bodies touched in the last step.</summary>
    public bool AreTouching(PhysicsBody a, PhysicsBody b) => pairs.TryGetValue(PairKey(a, b), out var pair) && pair.Arbiters > 0;

    private static long PairKey(PhysicsBody a, PhysicsBody b)
    {
        int lo = Math.Min(a.Serial, b.Serial), hi = Math.Max(a.Serial, b.Serial);
        return ((long)lo << 32) | (uint)hi;
    }

    private static long PairKey(Arbiter arbiter) => PairKey((PhysicsBody)arbiter.Body1.Tag!, (PhysicsBody)arbiter.Body2.Tag!);

    // The library raises its notices on both bodies; each body passes on those where it is the first.
    internal void ArbiterBegan(Arbiter arbiter)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, PairKey(arbiter), out bool existed);
        long running = StepCount + 1;
        if (!existed)
            pair.Step = running;
        else if (pair.Arbiters == 0)
            pair.Step = long.MinValue;
        pair.Arbiters++;
        // Every arbiter of a pair that begins in this step is a candidate for its report.
        if (pair.Step == running)
            fresh.Add(arbiter);
    }

    internal void ArbiterEnded(Arbiter arbiter) => Forget(PairKey(arbiter), StepCount);

    // One arbiter of a pair is gone; the pair touched last in step lastTouched.
    private void Forget(long key, long lastTouched)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
        if (Unsafe.IsNullRef(ref pair) || pair.Arbiters == 0)
            return;
        if (--pair.Arbiters == 0)
        {
            pair.Step = lastTouched;
            parting.Add(key);
        }
    }

    /// <summary>
    /// Runs a change to a body after which the library may have dropped some of its arbiters without notice (a change
    /// of motion type, a shape removed): those it dropped end here.
    /// </summary>
    internal void ChangeQuietly<T>(PhysicsBody body, T state, Action<RigidBody, T> change)
    {
        var rb = body.Native!;
        quietBuffer.Clear();
        foreach (var arbiter in rb.Contacts)
            quietBuffer.Add((arbiter, PairKey(arbiter)));
        change(rb, state);
        // A dropped arbiter has already been handed back to the library's pool: its key was taken before.
        foreach (var (arbiter, key) in quietBuffer)
        {
            if (!rb.Contacts.Contains(arbiter))
                Forget(key, StepCount);
        }
        quietBuffer.Clear();
        ContactsCleared(body);
    }

    /// <summary>The body was placed or turned: the library wiped its contact points, to be found again in the next step.</summary>
    internal void ContactsCleared(PhysicsBody body)
    {
        LayoutChanged();
        if (body.WipedContacts)
            return;
        body.WipedContacts = true;
        wiped.Add(body);
    }

    private void CollectContacts()
    {
        begun.Clear();
        for (int i = 0; i < fresh.Count; i++)
        {
            var arbiter = fresh[i];
            var b1 = (PhysicsBody)arbiter.Body1.Tag!;
            var b2 = (PhysicsBody)arbiter.Body2.Tag!;
            ref ContactData data = ref arbiter.Handle.Data;
            if (!PreferLowestShapes(arbiter, ref data, b1, b2))
                begun.Add(MakeBegin(arbiter, ref data, b1, b2));
        }
        fresh.Clear();
        BreakWipedContacts();
        long step = StepCount;
        for (int i = parting.Count - 1; i >= 0; i--)
        {
            long key = parting[i];
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
            bool gone = Unsafe.IsNullRef(ref pair);
            if (!gone && pair.Arbiters == 0 && step - pair.Step < PartingSteps)
                continue;
            if (!gone && pair.Arbiters == 0)
                pairs.Remove(key);
            parting[i] = parting[^1];
            parting.RemoveAt(parting.Count - 1);
        }
        CollectionsMarshal.AsSpan(begun).Sort(BeginOrder);
    }

    // An arbiter of a wiped body that found no point again in this step has broken: the library would drop it in the
    // next one. It is dropped now, so the pair counts as not touching in this step.
    private void BreakWipedContacts()
    {
        arbiterBuffer.Clear();
        for (int i = 0; i < wiped.Count; i++)
        {
            var body = wiped[i];
            body.WipedContacts = false;
            if (body.Native is not { } rb)
                continue;
            foreach (var arbiter in rb.Contacts)
            {
                if (SlotsInUse(ref arbiter.Handle.Data) == 0 && !arbiterBuffer.Contains(arbiter))
                    arbiterBuffer.Add(arbiter);
            }
        }
        wiped.Clear();
        foreach (var arbiter in arbiterBuffer)
        {
            Forget(PairKey(arbiter), StepCount - 1);
            native.Remove(arbiter);
        }
        arbiterBuffer.Clear();
    }

    // A pair of bodies with several shapes begins touching through several shape pairs at once; which one the library
    // lists first varies from run to run, so the report takes the pair with the lowest shape ids.
    private bool PreferLowestShapes(Arbiter arbiter, ref ContactData data, PhysicsBody b1, PhysicsBody b2)
    {
        for (int i = 0; i < begun.Count; i++)
        {
            var p = begun[i];
            bool same = (p.Contact.BodyA == b1 && p.Contact.BodyB == b2) || (p.Contact.BodyA == b2 && p.Contact.BodyB == b1);
            if (!same)
                continue;
            if (data.Key.Key1 < p.ShapeKey1 || (data.Key.Key1 == p.ShapeKey1 && data.Key.Key2 < p.ShapeKey2))
                begun[i] = MakeBegin(arbiter, ref data, b1, b2);
            return true;
        }
        return false;
    }

    private static PendingBegin MakeBegin(Arbiter arbiter, ref ContactData data, PhysicsBody b1, PhysicsBody b2)
    {
        ref ContactData.Contact c = ref FirstValid(ref data);
        var point = arbiter.Body1.Position.ToNumerics() + c.RelativePosition1.ToNumerics();
        // The library's normal points from its first body toward its second.
        var normal = c.Normal.ToNumerics();
        var shape1 = b1.FindShape(data.Key.Key1) ?? b1.FindShape(data.Key.Key2);
        var shape2 = b2.FindShape(data.Key.Key2) ?? b2.FindShape(data.Key.Key1);
        var (a, b, sa, sb) = b1.Serial < b2.Serial ? (b1, b2, shape1, shape2) : (b2, b1, shape2, shape1);
        if (a != b1)
            normal = -normal;
        var contact = new ContactBegin(a, sa, b, sb, point, normal, b.VelocityBeforeStep - a.VelocityBeforeStep,
            a.Generation, b.Generation);
        return new PendingBegin { Contact = contact, ShapeKey1 = data.Key.Key1, ShapeKey2 = data.Key.Key2 };
    }

    // A contact point of a sliding pair breaks at the end of every step and is found again at the start of the next;
    // it still took part in this step's solve, and that counts as touching.
    private static uint SlotsInUse(ref ContactData data)
    {
        uint mask = data.UsageMask;
        return (mask | (mask >> 4)) & ContactData.MaskContactAll;
    }

    private static ref ContactData.Contact FirstValid(ref ContactData data)
    {
        uint mask = SlotsInUse(ref data);
        if ((mask & ContactData.MaskContact0) != 0)
            return ref data.Contact0;
        if ((mask & ContactData.MaskContact1) != 0)
            return ref data.Contact1;
        if ((mask & ContactData.MaskContact2) != 0)
            return ref data.Contact2;
        return ref data.Contact3;
    }

    private void DeliverContacts()
    {
        if (ContactListener is not { } listener || begun.Count == 0)
            return;
        delivering = true;
        try
        {
            for (int i = 0; i < begun.Count; i++)
            {
                var c = begun[i].Contact;
                // A listener may remove a body while reports are going out; what remains about it is dropped.
                if (!IsCurrent(c))
                    continue;
                listener.OnContactBegin(c);
            }
        }
        finally
        {
            delivering = false;
        }
    }

    private void ForgetPairsOf(PhysicsBody body)
    {
        // Removing while enumerating is allowed for a dictionary, and needs no buffer that would have to grow.
        foreach (var key in pairs.Keys)
        {
            int lo = (int)(key >> 32), hi = (int)(uint)key;
            if (lo == body.Serial || hi == body.Serial)
                pairs.Remove(key);
        }
    }

    // After a layer change: contacts the matrix no longer allows are removed now, not when the bodies part.
    internal void DropDisallowedContacts(PhysicsBody body)
    {
        if (body.Native is not { } rb)
            return;
        arbiterBuffer.Clear();
        foreach (var arbiter in rb.Contacts)
        {
            var b1 = (PhysicsBody)arbiter.Body1.Tag!;
            var b2 = (PhysicsBody)arbiter.Body2.Tag!;
            if (!layers.CollidesUnchecked(b1.Layer, b2.Layer))
                arbiterBuffer.Add(arbiter);
        }
        RemoveBufferedArbiters();
    }

    private void DropDisallowedContacts()
    {
        arbiterBuffer.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Kind != BodyKind.Dynamic)
                continue;
            foreach (var arbiter in body.Native!.Contacts)
            {
                var b1 = (PhysicsBody)arbiter.Body1.Tag!;
                var b2 = (PhysicsBody)arbiter.Body2.Tag!;
                if (!layers.CollidesUnchecked(b1.Layer, b2.Layer) && !arbiterBuffer.Contains(arbiter))
                    arbiterBuffer.Add(arbiter);
            }
        }
        RemoveBufferedArbiters();
    }

    private void RemoveBufferedArbiters()
    {
        CheckNotStepping();
        foreach (var arbiter in arbiterBuffer)
        {
            pairs.Remove(PairKey(arbiter));
            native.Remove(arbiter);
        }
        arbiterBuffer.Clear();
    }
}
