using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;

namespace Tilefall.Engine.Physics;

// Touching episodes. After every step the contacts of the dynamic bodies (every touching pair has one) are read back:
// a pair seen now that was not touching has begun; a pair not seen for PartingSteps steps in a row has stopped.
// Reading the state after the step, instead of listening to the library's begin/end notices, stays right when
// contacts vanish without notice (a removed body or shape, a layer change) and when a shape is rebuilt between steps.
// The one step of grace keeps a touch whole when its contact flickers: a body resting on a tile that starts to move
// loses its contact points for a step while the solver catches up.
public sealed partial class PhysicsWorld
{
    // Steps a pair must go without contact before its touching episode ends.
    private const int PartingSteps = 2;

    // Pair key (lower serial in the high half) → the step in which the pair was last seen touching.
    private readonly Dictionary<long, long> touching = [];
    private readonly List<long> keyBuffer = [];
    private readonly List<Arbiter> arbiterBuffer = [];
    private readonly List<PendingBegin> begun = [];
    private bool delivering;

    private struct PendingBegin
    {
        public ContactBegin Contact;
        public ulong ShapeKey1;
        public ulong ShapeKey2;
    }

    private readonly struct BeginOrder : IComparer<PendingBegin>
    {
        public int Compare(PendingBegin x, PendingBegin y)
        {
            int c = x.Contact.BodyA.Serial.CompareTo(y.Contact.BodyA.Serial);
            return c != 0 ? c : x.Contact.BodyB.Serial.CompareTo(y.Contact.BodyB.Serial);
        }
    }

    /// <summary>Whether a report still stands: neither body has left the world since it was made.</summary>
    public bool IsCurrent(in ContactBegin c) =>
        c.BodyA.IsInWorld && c.BodyB.IsInWorld && c.BodyA.Generation == c.GenerationA && c.BodyB.Generation == c.GenerationB;

    /// <summary>Whether two bodies touched in the last step.</summary>
    public bool AreTouching(PhysicsBody a, PhysicsBody b) => touching.TryGetValue(PairKey(a, b), out long lastSeen) && lastSeen == StepCount;

    private static long PairKey(PhysicsBody a, PhysicsBody b)
    {
        int lo = Math.Min(a.Serial, b.Serial), hi = Math.Max(a.Serial, b.Serial);
        return ((long)lo << 32) | (uint)hi;
    }

    private void CollectContacts()
    {
        begun.Clear();
        long step = StepCount;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Kind != BodyKind.Dynamic)
                continue;
            foreach (var arbiter in body.Native!.Contacts)
            {
                ref ContactData data = ref arbiter.Handle.Data;
                if (SlotsInUse(ref data) == 0)
                    continue;
                var b1 = (PhysicsBody)arbiter.Body1.Tag!;
                var b2 = (PhysicsBody)arbiter.Body2.Tag!;
                long key = PairKey(b1, b2);
                ref long lastSeen = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, key, out bool existed);
                if (!existed)
                    begun.Add(MakeBegin(arbiter, ref data, b1, b2));
                else if (lastSeen == step)
                    PreferLowestShapes(arbiter, ref data, b1, b2);
                lastSeen = step;
            }
        }
        keyBuffer.Clear();
        foreach (var (key, lastSeen) in touching)
        {
            if (step - lastSeen >= PartingSteps)
                keyBuffer.Add(key);
        }
        foreach (var key in keyBuffer)
            touching.Remove(key);
        CollectionsMarshal.AsSpan(begun).Sort(default(BeginOrder));
    }

    // A pair of bodies with several shapes touches through several shape pairs; which one the library lists first
    // varies from run to run, so the report takes the pair with the lowest shape ids.
    private void PreferLowestShapes(Arbiter arbiter, ref ContactData data, PhysicsBody b1, PhysicsBody b2)
    {
        for (int i = 0; i < begun.Count; i++)
        {
            var p = begun[i];
            bool same = (p.Contact.BodyA == b1 && p.Contact.BodyB == b2) || (p.Contact.BodyA == b2 && p.Contact.BodyB == b1);
            if (!same)
                continue;
            if (data.Key.Key1 < p.ShapeKey1 || (data.Key.Key1 == p.ShapeKey1 && data.Key.Key2 < p.ShapeKey2))
                begun[i] = MakeBegin(arbiter, ref data, b1, b2);
            return;
        }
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
        keyBuffer.Clear();
        foreach (var key in touching.Keys)
        {
            int lo = (int)(key >> 32), hi = (int)(uint)key;
            if (lo == body.Serial || hi == body.Serial)
                keyBuffer.Add(key);
        }
        foreach (var key in keyBuffer)
            touching.Remove(key);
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
            touching.Remove(PairKey((PhysicsBody)arbiter.Body1.Tag!, (PhysicsBody)arbiter.Body2.Tag!));
            native.Remove(arbiter);
        }
        arbiterBuffer.Clear();
    }
}
