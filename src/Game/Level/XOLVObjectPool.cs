using System.Runtime.CompilerServices;
using Cryptstep;
using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// One store of reusable instances for the whole run, keyed by template name: tile visuals and bullets.
/// Released instances are inactive children of the pool's object; lists are never pruned.
///
/// <para>Each template has a free list: a release pushes the instance, a spawn takes the one released last.
/// So a spawn costs the same however many instances the pool holds; the pool's object does not keep its
/// children's order, so an instance leaves its child list in constant time as well.</para>
/// </summary>
public class XOLVObjectPool : Behaviour
{
    public static XOLVObjectPool? instance;

    /// <summary>When true the pool's object survives scene loads.</summary>
    public bool isPersistant = true;

    /// <summary>Every instance ever created for each template name, in creation order.</summary>
    public Dictionary<string, List<SceneObject>> myPool = [];

    private readonly Dictionary<string, Stack<SceneObject>> _free = [];
    private PatternShelf? _patterns;
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _freeListOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>Instances each template must have, the sum of its live claims.</summary>
    private readonly Dictionary<string, int> _claimed = [];

    /// <summary>The live claims: who asked for how many instances of which template.</summary>
    private readonly Dictionary<Claimant, int> _claims = [];

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this))
        {
            return;
        }

        // The released instances are interchangeable, so their order under the pool does not matter.
        Transform.KeepsChildOrder = false;

        if (isPersistant)
        {
            Runtime.DontDestroyOnLoad(SceneObject);
        }
    }

    /// <summary>
    /// Whole patterns the level board keeps between boards, as inactive children of the pool's object, beside
    /// (not among) the pooled instances: <see cref="myPool"/> holds only visuals and bullets.
    /// </summary>
    public PatternShelf Patterns => _patterns ??= new PatternShelf(Transform);

    /// <summary>The free instance of <paramref name="template"/> released last, or a new one; detached, not activated.</summary>
    public SceneObject SpawnObject(Template template)
    {
        var key = template.Name;
        var free = FreeList(key);

        SceneObject? chosen = null;
        while (free.TryPop(out var candidate))
        {
            // Released twice, taken back into the scene by hand, or destroyed since: not free after all.
            if (candidate.Exists() && !candidate.ActiveInHierarchy)
            {
                chosen = candidate;
                break;
            }
        }

        if (chosen is null)
        {
            chosen = Create(template);
            myPool[key].Add(chosen);
            _freeListOf[chosen] = free;
        }

        chosen.Transform.SetParent(null, true);
        return chosen;
    }

    /// <summary>Hands an instance back: it goes under the pool's object, inactive, and onto its template's free list.</summary>
    public void ReleaseObject(SceneObject pooled)
    {
        pooled.Transform.SetParent(Transform, true);
        pooled.SetActive(false);
        if (_freeListOf.TryGetValue(pooled, out var free))
        {
            free.Push(pooled);
        }
    }

    /// <summary>
    /// Makes sure the pool holds <paramref name="count"/> instances of <paramref name="template"/> for
    /// <paramref name="owner"/> on top of every other live claim on it, making the missing ones now. A shooter
    /// claims as many bullets as it can have in flight when it starts up with its board, so its shots in play
    /// take them from the free list and never instance one. A claim lasts until <see cref="Unclaim"/>; claiming
    /// again for the same owner and template changes nothing.
    /// </summary>
    public void Claim(Behaviour owner, Template template, int count)
    {
        var key = template.Name;
        if (count <= 0 || !_claims.TryAdd(new Claimant(owner, key), count))
        {
            return;
        }

        var wanted = _claimed.GetValueOrDefault(key) + count;
        _claimed[key] = wanted;
        var free = FreeList(key);
        var all = myPool[key];
        while (all.Count < wanted)
        {
            var made = Create(template);
            all.Add(made);
            _freeListOf[made] = free;
            ReleaseObject(made);
        }
    }

    /// <summary>Ends <paramref name="owner"/>'s claim on <paramref name="template"/>; the instances stay in the pool for the next claim.</summary>
    public void Unclaim(Behaviour owner, Template template)
    {
        if (_claims.Remove(new Claimant(owner, template.Name), out var count))
        {
            _claimed[template.Name] -= count;
        }
    }

    /// <summary>How many instances of the template named <paramref name="key"/> the live claims ask for.</summary>
    public int Claimed(string key) => _claimed.GetValueOrDefault(key);

    /// <summary>
    /// Bullets a shooter can have in flight at once: one for each shot fired while an earlier one still flies
    /// (<paramref name="flightSeconds"/> over <paramref name="secondsBetweenShots"/>, rounded up), and one more for
    /// the frame a spent bullet waits before it is handed back.
    /// </summary>
    public static int BulletsInFlight(float flightSeconds, float secondsBetweenShots) =>
        Math.Clamp((int)MathF.Ceiling(flightSeconds / MathF.Max(secondsBetweenShots, 0.1f)), 1, 16) + 1;

    private Stack<SceneObject> FreeList(string key)
    {
        if (!_free.TryGetValue(key, out var free))
        {
            free = new Stack<SceneObject>();
            _free[key] = free;
            myPool[key] = [];
        }

        return free;
    }

    private SceneObject Create(Template template)
    {
        var o = Runtime.Instantiate(template);
        o.Name = template.Name;
        return o;
    }

    /// <summary>Who holds a claim on which template: the owner by reference, so nothing is looked up or made to compare two.</summary>
    private readonly struct Claimant(Behaviour owner, string key) : IEquatable<Claimant>
    {
        private readonly Behaviour _owner = owner;
        private readonly string _key = key;

        public bool Equals(Claimant other) => ReferenceEquals(_owner, other._owner) && string.Equals(_key, other._key, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is Claimant other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(_owner), _key.GetHashCode(StringComparison.Ordinal));
    }
}
