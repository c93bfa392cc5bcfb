/*
 * Keeps the registered colliders and bodies, and on each fixed step moves the bodies, then works
 * out which trigger pairs began, lasted or ended. A pair lives in s_contacts for as long as it is
 * found again each step, and its stamp tells the found from the lost. Colliders that leave between
 * steps have their pairs queued by BreakContacts and reported in the next step. Reporting comes
 * last, from lists gathered beforehand, because TriggerMessages runs behaviour code that may
 * change the world.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Merivane.Engine.Physics;

/// <summary>
/// The colliders and bodies of the running world, and the fixed step: bodies are integrated, then trigger
/// contacts are found (sweep and prune along x, then an exact test) and reported.
/// </summary>
static class PhysicsWorld
{
    /// <summary>
    /// A copy of a collider and its bounds for one step, so sorting and sweeping read a flat array.
    /// </summary>
    struct SweepEntry
    {
        public Collider Collider;
        public Vector3 Min, Max;
    }

    /// <summary>
    /// A touching pair, with the lower InstanceId in A. Stamp holds the last step in which the
    /// overlap was found.
    /// </summary>
    sealed class Contact(Collider a, Collider b)
    {
        public readonly Collider A = a, B = b;
        public int Stamp;
    }

    /// <summary>
    /// Each collider's m_worldIndex is its position here, and -1 means unregistered. Removal fills
    /// the gap with the last entry, so the order is not stable.
    /// </summary>
    static readonly List<Collider> s_colliders = new();
    static readonly List<Rigidbody> s_bodies = new();
    static readonly Dictionary<long, Contact> s_contacts = new();
    /// <summary>
    /// Pairs awaiting their exit message. UpdateContacts swaps the two lists, so it can walk one
    /// while handlers add to the other.
    /// </summary>
    static List<(Collider a, Collider b)> s_brokenContacts = new(), s_brokenSpare = new();
    static SweepEntry[] s_sweep = new SweepEntry[64];
    static readonly List<Contact> s_enters = new(), s_stays = new();
    static readonly List<(Collider a, Collider b)> s_exits = new();
    /// <summary>
    /// Keys to drop from s_contacts, gathered first so that the dictionary is not changed while it
    /// is being walked.
    /// </summary>
    static readonly List<long> s_ended = new();
    static int s_step;

    static PhysicsWorld()
    {
        StaticReset.Register(ResetState);
        EngineLoop.Register(FramePhase.FixedStep, Step);
    }

    /// <summary>
    /// The indices are set back to -1 while the lists still hold the objects. An object left with
    /// its old index would be ignored by a later Add.
    /// </summary>
    static void ResetState()
    {
        foreach (var c in s_colliders) c.m_worldIndex = -1;
        foreach (var b in s_bodies) b.m_worldIndex = -1;
        s_colliders.Clear();
        s_bodies.Clear();
        s_contacts.Clear();
        s_brokenContacts.Clear();
        s_brokenSpare.Clear();
        s_enters.Clear();
        s_stays.Clear();
        s_exits.Clear();
        Array.Clear(s_sweep);
        s_step = 0;
    }

    public static IReadOnlyList<Collider> Colliders => s_colliders;

    /// <summary>The registered colliders; a query must not add or remove colliders while it walks them.</summary>
    public static ReadOnlySpan<Collider> ColliderSpan => CollectionsMarshal.AsSpan(s_colliders);
    public static int BodyCount => s_bodies.Count;
    internal static int ContactCount => s_contacts.Count;

    /// <summary>
    /// Adding a registered collider again does nothing. The tree is invalidated because its
    /// candidates are positions in this list.
    /// </summary>
    public static void Add(Collider c)
    {
        if (c.m_worldIndex >= 0) return;
        c.m_worldIndex = s_colliders.Count;
        s_colliders.Add(c);
        ColliderTree.Invalidate();
    }

    public static void Remove(Collider c)
    {
        int i = c.m_worldIndex;
        if (i < 0) return;
        // Pairs are broken while the collider is still registered, which queues their exits for
        // the next step.
        BreakContacts(c);
        int last = s_colliders.Count - 1;
        // The last collider takes the freed place, so nothing else shifts. Removing index 1 of 5
        // moves the collider at 4 to 1, updates its index and leaves 4 entries.
        if (i != last)
        {
            var moved = s_colliders[last];
            s_colliders[i] = moved;
            moved.m_worldIndex = i;
        }
        s_colliders.RemoveAt(last);
        c.m_worldIndex = -1;
        ColliderTree.Invalidate();
    }

    public static void Add(Rigidbody b)
    {
        if (b.m_worldIndex >= 0) return;
        b.m_worldIndex = s_bodies.Count;
        s_bodies.Add(b);
    }

    /// <summary>
    /// Same swap with the last entry as for colliders, so bodies may be stepped in a different
    /// order afterwards. The collider tree is not involved.
    /// </summary>
    public static void Remove(Rigidbody b)
    {
        int i = b.m_worldIndex;
        if (i < 0) return;
        int last = s_bodies.Count - 1;
        if (i != last)
        {
            var moved = s_bodies[last];
            s_bodies[i] = moved;
            moved.m_worldIndex = i;
        }
        s_bodies.RemoveAt(last);
        b.m_worldIndex = -1;
    }

    /// <summary>Ends the contacts of a collider that leaves (disabled, deactivated, destroyed); the exits go out next step.</summary>
    public static void BreakContacts(Collider c)
    {
        if (s_contacts.Count == 0) return;
        s_ended.Clear();
        foreach (var (key, contact) in s_contacts)
        {
            if (!ReferenceEquals(contact.A, c) && !ReferenceEquals(contact.B, c)) continue;
            s_ended.Add(key);
            s_brokenContacts.Add((contact.A, contact.B));
        }
        foreach (var key in s_ended) s_contacts.Remove(key);
        s_ended.Clear();
    }

    /// <summary>
    /// Bodies move before contacts are sought, so overlaps are judged at this step's new positions.
    /// Gravity is read once, giving each body the same value.
    /// </summary>
    static void Step()
    {
        s_step++;
        float dt = Time.FixedDeltaTime;
        var gravity = Physics.Gravity;
        for (int i = 0; i < s_bodies.Count; i++) s_bodies[i].Step(dt, gravity);
        UpdateContacts();
    }

    /// <summary>
    /// Snapshots the live colliders, sweeps them for overlapping pairs, sorts the pairs into
    /// enters, stays and exits, and only then sends messages.
    /// </summary>
    static void UpdateContacts()
    {
        int n = 0;
        bool anyTrigger = false;
        if (s_sweep.Length < s_colliders.Count) s_sweep = new SweepEntry[Math.Max(s_colliders.Count, s_sweep.Length * 2)];
        foreach (var c in s_colliders)
        {
            if (!c.IsLive) continue;
            anyTrigger |= c.IsTrigger;
            c.RefreshBounds();
            // The body is looked up once per step and kept on the collider; the sweep below and
            // TriggerMessages both read it.
            c.m_stepBody = c.AttachedRigidbody;
            s_sweep[n++] = new SweepEntry { Collider = c, Min = c.m_min, Max = c.m_max };
        }

        s_enters.Clear();
        s_stays.Clear();
        s_exits.Clear();
        // Without a live trigger no pair can count, so the sweep is skipped. The stale check
        // further down still runs and ends contacts left from earlier steps.
        if (anyTrigger)
        {
            Array.Sort(s_sweep, 0, n, SweepComparer.Instance);
            for (int i = 0; i < n; i++)
            {
                ref var ea = ref s_sweep[i];
                var a = ea.Collider;
                // Entries are sorted by Min.X, so the first one starting past ea's right edge ends
                // the search for a. If ea spans 0 to 2, entries starting at 1.5 and 2 are
                // examined, and one at 2.5 stops the loop.
                for (int j = i + 1; j < n && s_sweep[j].Min.X <= ea.Max.X; j++)
                {
                    ref var eb = ref s_sweep[j];
                    var b = eb.Collider;
                    if (!a.IsTrigger && !b.IsTrigger) continue;
                    var ra = a.m_stepBody;
                    var rb = b.m_stepBody;
                    // A pair needs a rigid body on at least one side, and colliders of the same
                    // body do not report each other.
                    if (ra is null && rb is null) continue;
                    if (ra is not null && ReferenceEquals(ra, rb)) continue;
                    if (ea.Min.Y > eb.Max.Y || eb.Min.Y > ea.Max.Y || ea.Min.Z > eb.Max.Z || eb.Min.Z > ea.Max.Z) continue;
                    if (!a.Overlaps(b)) continue;
                    // Ordering by InstanceId gives a pair one key whichever way the sweep meets
                    // it. Ids 3 and 7 give (3 << 32) | 7 = 12884901895. The uint cast keeps a
                    // negative second id from spreading its sign over the upper half.
                    var (first, second) = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
                    long key = ((long)first.InstanceId << 32) | (uint)second.InstanceId;
                    if (s_contacts.TryGetValue(key, out var contact))
                    {
                        contact.Stamp = s_step;
                        s_stays.Add(contact);
                    }
                    else
                    {
                        contact = new Contact(first, second) { Stamp = s_step };
                        s_contacts.Add(key, contact);
                        s_enters.Add(contact);
                    }
                }
            }
        }
        // Drops the references so that the reused array does not keep removed colliders alive.
        Array.Clear(s_sweep, 0, n);

        // A contact without this step's stamp was not found again: the shapes parted, or the pair
        // no longer passes the tests above.
        foreach (var (key, contact) in s_contacts)
        {
            if (contact.Stamp == s_step) continue;
            s_ended.Add(key);
            s_exits.Add((contact.A, contact.B));
        }
        foreach (var key in s_ended) s_contacts.Remove(key);
        s_ended.Clear();

        if (s_brokenContacts.Count == 0 && s_exits.Count == 0 && s_enters.Count == 0 && s_stays.Count == 0) return;

        // Handlers may add, move or remove colliders: everything to report was gathered first. Contacts a
        // handler breaks go to the spare list and are reported next step.
        var broken = s_brokenContacts;
        (s_brokenContacts, s_brokenSpare) = (s_brokenSpare, s_brokenContacts);
        // Handlers run from here on. Exits go out first, then enters, then stays.
        foreach (var (a, b) in broken) TriggerMessages.SendPair(TriggerMessages.Exit, a, b);
        broken.Clear();
        foreach (var (a, b) in s_exits) TriggerMessages.SendPair(TriggerMessages.Exit, a, b);
        // An enter is sent even if an earlier handler has just broken the contact; BreakContacts
        // has then queued the matching exit for the next step.
        foreach (var c in s_enters) TriggerMessages.SendPair(TriggerMessages.Enter, c.A, c.B);
        foreach (var c in s_stays)
        {
            // A handler earlier in this step may have ended the contact.
            if (s_contacts.TryGetValue(KeyOf(c.A, c.B), out var live) && ReferenceEquals(live, c))
                TriggerMessages.SendPair(TriggerMessages.Stay, c.A, c.B);
        }
        s_exits.Clear();
        s_enters.Clear();
        s_stays.Clear();
    }

    /// <summary>
    /// Must pack the ids exactly as the sweep does, and expects the pair already ordered, as A and
    /// B of a Contact are.
    /// </summary>
    static long KeyOf(Collider first, Collider second) => ((long)first.InstanceId << 32) | (uint)second.InstanceId;

    sealed class SweepComparer : IComparer<SweepEntry>
    {
        public static readonly SweepComparer Instance = new();
        public int Compare(SweepEntry x, SweepEntry y) => x.Min.X.CompareTo(y.Min.X);
    }
}

/// <summary>
/// Delivers trigger contacts as named-method messages: OnTriggerEnter, OnTriggerStay and OnTriggerExit, each
/// taking the other <see cref="Collider"/> (or nothing), declared on any behaviour of the collider's object and,
/// when the collider's rigid body sits on another object, of that object too. Like the rest of the contact
/// messages they reach disabled behaviours as well, so a behaviour can switch itself on in response.
/// </summary>
static class TriggerMessages
{
    /// <summary>
    /// These values index both s_names and the Receiver arrays, so the three must keep the same
    /// order.
    /// </summary>
    public const int Enter = 0, Stay = 1, Exit = 2;
    static readonly string[] s_names = { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" };
    /// <summary>
    /// Caches the lookup per behaviour type, including types with no handler, so reflection runs
    /// once for each type.
    /// </summary>
    static readonly Dictionary<Type, Receiver[]> s_methods = new();
    static readonly object?[] s_noArgs = Array.Empty<object?>();

    readonly record struct Receiver(MethodInfo? Method, bool TakesCollider);

    public static void SendPair(int kind, Collider a, Collider b)
    {
        SendTo(kind, a, b);
        SendTo(kind, b, a);
    }

    static void SendTo(int kind, Collider self, Collider other)
    {
        var go = self.GameObjectOrNull;
        if (go is null) return;
        Send(kind, go, other);
        // This is the body recorded by the last contact update, not a fresh lookup. A body on the
        // collider's own object is skipped below, so that object is not told twice.
        var body = self.m_stepBody;
        var bodyObject = body?.GameObjectOrNull;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, go)) Send(kind, bodyObject, other);
    }

    static void Send(int kind, GameObject go, Collider other)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return;
        var components = go.Components;
        // A first pass looks for any receiver, which avoids copying the component list when nobody
        // listens.
        bool any = false;
        for (int i = 0; i < components.Count && !any; i++)
            any = components[i] is Behaviour b && Find(b.GetType(), kind).Method != null;
        if (!any) return;
        // Walks a copy, because a handler may add or remove components.
        foreach (var c in components.ToArray())
        {
            // Destroyed behaviours, including those destroyed by an earlier handler in this loop,
            // and those not yet awakened are passed over.
            if (c is not Behaviour b || b.m_destroyed || !b.m_awakened) continue;
            var receiver = Find(b.GetType(), kind);
            if (receiver.Method == null) continue;
            try
            {
                receiver.Method.Invoke(b, receiver.TakesCollider ? new object?[] { other } : s_noArgs);
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps what a handler throws, so the inner exception is logged. The loop
                // goes on, and one failing handler does not silence the others.
                Log.Exception(e.InnerException ?? e, $"{s_names[kind]} on {b.GetType().Name}");
            }
            // The handler may have destroyed or deactivated the object, in which case its
            // remaining behaviours get nothing.
            if (!go.IsAlive || !go.ActiveInHierarchy) return;
        }
    }

    static Receiver Find(Type type, int kind)
    {
        Receiver[]? methods;
        lock (s_methods)
        {
            if (!s_methods.TryGetValue(type, out methods))
            {
                methods = new Receiver[3];
                for (int k = 0; k < 3; k++)
                {
                    var m = Lookup(type, s_names[k]);
                    methods[k] = new Receiver(m, m != null && m.GetParameters().Length == 1);
                }
                s_methods[type] = methods;
            }
        }
        return methods[kind];
    }

    /// <summary>
    /// Searches from the most derived class up to, but not including, Behaviour. Going level by
    /// level with DeclaredOnly finds private handlers in base classes, which GetMethods on the
    /// derived type would not return.
    /// </summary>
    static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                // Accepts no parameter, or one that can hold any Collider, such as Collider itself
                // or object. A parameter of a type derived from Collider is refused, since the
                // other collider might not be of that type.
                if (ps.Length == 0 || ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(typeof(Collider))) return m;
            }
        }
        return null;
    }
}
