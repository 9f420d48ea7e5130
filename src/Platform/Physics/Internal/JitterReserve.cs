using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Platform.Physics.Internal;

/// <summary>Room made ahead in the sets Jitter keeps per body, per island and for the world's contact pairs.
/// Jitter starts them empty and grows them in its step as contacts form: every race has new bodies (the road's
/// pieces, the cars), so without this a race grows a few hundred sets while it runs (about 100 KB a race, almost
/// all of Jitter's own allocation in a step). Capacity does not change what a set holds or the order it gives it
/// back in, so the simulation is the same either way. Jitter has no way to ask for it, so the fields are reached
/// by name (Jitter2 2.13); a Jitter without them is logged once and left to grow its sets as before.</summary>
internal static class JitterReserve
{
    /// <summary>A moving body's contact pairs: a car on a tube touches up to about 17 triangles at once.</summary>
    public const int BodyContacts = 24;

    /// <summary>Bodies a moving body touches or is joined to (a car against another, a driver's parts).</summary>
    public const int BodyConnections = 4;

    /// <summary>Bodies in one island: a car with a knocked-off driver's parts and whatever they touch.</summary>
    public const int IslandBodies = 16;

    /// <summary>A road piece's contact pairs: every triangle a car touches is a pair; up to about 90 were seen
    /// on one piece with the whole field on it.</summary>
    public const int StaticContactsMax = 96;

    /// <summary>Pairs per shard of the world's pair table (17 shards on a machine of 15 cores): a race's few
    /// hundred pairs spread over them unevenly.</summary>
    public const int ArbitersPerShard = 64;

    private static bool _missing;
    private static bool _tableMissing;

    /// <summary>Room for a static host's pairs: a few per shape (several cars on one box), at most <see cref="StaticContactsMax"/>.</summary>
    public static int StaticContacts(int shapes) => Math.Min(8 * Math.Max(shapes, 1), StaticContactsMax);

    public static void Reserve(RigidBody rb, int contacts, int connections)
    {
        if (_missing)
        {
            return;
        }
        try
        {
            Contacts(rb).EnsureCapacity(contacts);
            if (connections > 0)
            {
                Connections(rb).EnsureCapacity(connections);
            }
        }
        catch (MissingMemberException ex)
        {
            Missing(ex);
        }
    }

    public static void Reserve(Island island, int bodies)
    {
        if (_missing)
        {
            return;
        }
        try
        {
            Bodies(island).EnsureCapacity(bodies);
        }
        catch (MissingMemberException ex)
        {
            Missing(ex);
        }
    }

    /// <summary>Room in the world's table of contact pairs, kept from race to race: it is split in shards by
    /// the pair's key, and a shard grows when a race puts more pairs in it than any race before.</summary>
    // The published build is compiled ahead of time: these keep the two private fields readable by reflection.
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, typeof(World))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, "Jitter2.DataStructures.ShardedDictionary`2", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The fields are kept by the dependencies above; a missing one is logged.")]
    public static void ReserveArbiters(World world, int perShard)
    {
        if (_tableMissing)
        {
            return;
        }
        // Once per world (it lasts the whole run), so reflection is cheap enough; its table's type is not public.
        const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
        object? table = typeof(World).GetField("arbiters", Private)?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Private)?.GetValue(table) is not Dictionary<ArbiterKey, Arbiter>[] shards)
        {
            _tableMissing = true;
            Log.Warning("Jitter's pair table is not reserved ahead (not found): races allocate as contacts form");
            return;
        }
        foreach (Dictionary<ArbiterKey, Arbiter> shard in shards)
        {
            shard.EnsureCapacity(perShard);
        }
    }

    private static void Missing(MissingMemberException ex)
    {
        _missing = true;
        Log.Warning($"Jitter's sets are not reserved ahead ({ex.Message}): races allocate as contacts form");
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> Bodies(Island island);
}
